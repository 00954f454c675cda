using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Input.Device;
using Marlow.Engine.UI;
using Marlow.Player.Development;
using Marlow.Shell;
using Marlow.Tools.NewGame;

namespace Marlow.Player.Tests.Development;

/// <summary>The development tools inside a player run (in this process, headless, with keys sent to the back end).</summary>
[Collection(RunAlone.Name)]
public sealed class DevelopmentToolsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-devtools-").FullName;
    private readonly Settings _savedSettings = Settings.Current;
    private readonly List<string> _lines = [];

    public DevelopmentToolsTests() => Log.MessageReceived += Record;

    public void Dispose()
    {
        Log.MessageReceived -= Record;
        ShellProcess.Reset();
        Settings.Current = _savedSettings;
        LogFile.Current?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void F1OpensTheLogConsoleOverTheGameWithTheNewestLines()
    {
        var game = Path.Combine(_root, "game");
        NewGameFolder.Write(game);
        HeadlessRenderBackend? backend = null;
        string? shown = null;
        void Watch(LogEntry entry)
        {
            if (entry.Message.StartsWith("Lobby: scene ready", StringComparison.Ordinal))
            {
                backend!.EnqueueInput(new KeyInputEvent(InputKey.F1, true));
                backend.EnqueueInput(new KeyInputEvent(InputKey.F1, false));
            }
            else if (entry.Message.StartsWith("player: saved the frame", StringComparison.Ordinal))
            {
                // The frame's end, on the main thread: the console's text as drawn.
                var console = SceneObject.Find(LogConsole.CanvasName);
                shown = console?.Transform.Find("Panel/Lines")?.SceneObject.GetComponent<Text>()?.Value;
            }
        }

        Log.MessageReceived += Watch;
        int code;
        try
        {
            code = PlayerHost.Run(
                new PlayerOptions(true, 2000, null, ["engine.dataDirectory=" + Path.Combine(_root, "data")])
                {
                    ContentDirectory = game,
                    Until = "Lobby: scene ready",
                    Screenshot = Path.Combine(_root, "console.png"),
                },
                (_, _) => backend = new HeadlessRenderBackend(720, 1280),
                TextWriter.Null);
        }
        finally
        {
            Log.MessageReceived -= Watch;
        }

        Assert.Equal(0, code);
        Assert.NotNull(shown);
        var last = shown.Split('\n')[^1];
        Assert.Contains("[info] ", last, StringComparison.Ordinal);
        Assert.Contains(shown.Split('\n'), l => l.Contains("[info] Lobby: scene ready, the message reads \"Hello from Lua!\"", StringComparison.Ordinal));
        Assert.InRange(shown.Split('\n').Length, 2, LogConsole.VisibleLines);
    }

    [Fact]
    public void ARunAgainstANamedServerHasNoDevelopmentTools()
    {
        var code = PlayerHost.Run(
            new PlayerOptions(true, 5, null, ["engine.dataDirectory=" + Path.Combine(_root, "data")], "http://127.0.0.1:1/maintain"),
            (_, _) => new HeadlessRenderBackend(720, 1280),
            TextWriter.Null);

        Assert.Equal(0, code);
        lock (_lines)
        {
            // The unreachable server is an error line, which development would put on screen.
            Assert.Contains(_lines, l => l.StartsWith("Error HttpPost", StringComparison.Ordinal));
            Assert.DoesNotContain(_lines, l => l.StartsWith("player: development", StringComparison.Ordinal) || l.StartsWith("player: error on screen", StringComparison.Ordinal));
        }
    }

    private void Record(LogEntry entry)
    {
        lock (_lines)
        {
            _lines.Add(entry.Message);
        }
    }
}
