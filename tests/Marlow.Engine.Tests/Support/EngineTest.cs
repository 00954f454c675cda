using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;

namespace Marlow.Engine.Tests.Fixtures;

/// <summary>A fresh deterministic world per test, with the log captured.</summary>
public abstract class EngineTest : IDisposable
{
    private readonly Action<LogEntry> _capture;

    protected EngineTest(float frameStep = 1f / 60f)
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost(frameStep);
        Events.Clear();
        _capture = entry =>
        {
            lock (Logged)
            {
                Logged.Add(entry);
            }
        };
        Log.MessageReceived += _capture;
    }

    protected HeadlessHost Host { get; }

    protected List<LogEntry> Logged { get; } = [];

    protected IEnumerable<LogEntry> Problems => Logged.Where(e => e.Level >= LogLevel.Warning);

    protected int Exceptions => Logged.Count(e => e.Level == LogLevel.Exception);

    /// <summary>
    /// No warning or worse, apart from the warnings that describe this machine's fonts (which font was picked,
    /// which characters it lacks): without a CJK font installed they are true and expected, and the font
    /// tests, which need one, check them.
    /// </summary>
    protected void AssertNoProblems() => Assert.Empty(Problems.Where(p => !IsAboutTheMachinesFonts(p)).Select(p => p.Message));

    private static bool IsAboutTheMachinesFonts(LogEntry entry) =>
        entry.Level == LogLevel.Warning &&
        (entry.Message.StartsWith("font: ", StringComparison.Ordinal) ||
         (entry.Message.StartsWith("font ", StringComparison.Ordinal) && entry.Message.Contains(" has no glyph for ", StringComparison.Ordinal)));

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.MessageReceived -= _capture;
        GC.SuppressFinalize(this);
    }
}
