using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Storage;

namespace Marlow.Shell.Tests.Support;

/// <summary>
/// A fresh process per test: a deterministic headless world, settings with a temporary data directory, the
/// shell's process-wide state reset (<see cref="ShellProcess.Reset"/>), and the log lines of every thread collected.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    private readonly Settings _previousSettings = Settings.Current;
    private readonly LogCapture _log;

    public ShellWorld(params string[] settingsLayers)
    {
        DataDirectory = Directory.CreateTempSubdirectory("marlow-shell-").FullName;
        var data = System.Text.Json.JsonSerializer.Serialize(DataDirectory);
        Settings.Current = Settings.FromJson(
            ["{ \"engine\": { \"dataDirectory\": " + data + " }, \"shell\": { \"net\": { \"payloadKey\": \"mLw\" } } }", .. settingsLayers]);
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        ShellProcess.Reset();
        _log = new LogCapture(allThreads: true);
    }

    public HeadlessHost Host { get; }

    public string DataDirectory { get; }

    public LogEntry[] Logged => [.. _log.Entries];

    public string[] Lines(LogLevel level) => _log.Messages(level);

    /// <summary>Runs frames, giving the network threads time between them, until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException($"{what} within {seconds} s");
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        ShellProcess.Reset();
        Preferences.Close();
        Settings.Current = _previousSettings;
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // The preference store or a journal may still be closing; the temp folder is cleaned eventually.
        }
    }
}
