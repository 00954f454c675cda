namespace Marlow.Shell.HotUpdate;

/// <summary>Sends the start-up step reports (they go out only when the chosen server record has a report URL).</summary>
public interface IStartStepReports
{
    void Report(int stepId);
}

/// <summary>The device bridge's step report as the boot installs it (<see cref="BootLinks.ReportStartStep"/>); logged when there is none.</summary>
public sealed class BootStartStepReports : IStartStepReports
{
    public void Report(int stepId) => BootLinks.Run(BootLinks.ReportStartStep, stepId, "DeviceInteract.SendStartStep");
}
