using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.HotUpdate;

/// <summary>Sends the start-up step reports (the device bridge provides them; they go out only when the server record has a report URL).</summary>
public interface IStartStepReports
{
    void Report(int stepId);
}

/// <summary>Until the device bridge is installed: the step is logged and nothing is sent.</summary>
public sealed class LoggingStartStepReports : IStartStepReports
{
    public void Report(int stepId) => Log.Info($"start-up step {stepId} (no step reporter installed; not sent)");
}
