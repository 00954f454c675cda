using System.Globalization;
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
using StbImageSharp;

namespace Marlow.Player.Tests.Development;

/// <summary>The development tools inside a player run (in this process, headless, with keys sent to the back end).</summary>
[Collection(RunAlone.Name)]
public sealed class DevelopmentToolsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-devtools-").FullName;
    private readonly Settings _savedSettings = Settings.Current;
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];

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
        string? shown = null;
        void Watch(LogEntry entry, HeadlessRenderBackend backend)
        {
            if (entry.Message.StartsWith("Lobby: scene ready", StringComparison.Ordinal))
            {
                backend.EnqueueInput(new KeyInputEvent(InputKey.F1, true));
                backend.EnqueueInput(new KeyInputEvent(InputKey.F1, false));
            }
            else if (entry.Message.StartsWith("player: saved the frame", StringComparison.Ordinal))
            {
                // The frame's end, on the main thread: the console's text as drawn.
                var console = SceneObject.Find(LogConsole.CanvasName);
                shown = console?.Transform.Find("Panel/Lines")?.SceneObject.GetComponent<Text>()?.Value;
            }
        }

        var code = Play(game, "Lobby: scene ready", Path.Combine(_root, "console.png"), 2000, Watch);

        Assert.Equal(0, code);
        Assert.NotNull(shown);
        var last = shown.Split('\n')[^1];
        Assert.Contains("[info] ", last, StringComparison.Ordinal);
        Assert.Contains(shown.Split('\n'), l => l.Contains("[info] Lobby: scene ready, the message reads \"Hello from Lua!\"", StringComparison.Ordinal));
        Assert.InRange(shown.Split('\n').Length, 2, LogConsole.VisibleLines);
    }

    [Fact]
    public void TheLogConsoleOpensOverAnErrorOnScreenAndPageUpScrollsItBack()
    {
        var game = Path.Combine(_root, "game");
        NewGameFolder.Write(game);
        var script = Path.Combine(game, "lua", "Lobby", "LobbyPanel.lua");
        File.WriteAllText(script, File.ReadAllText(script).Replace("function LobbyPanel:Awake()", "function LobbyPanel:Awake()\n  error('the lobby broke in Awake')", StringComparison.Ordinal));
        var shot = Path.Combine(_root, "console-over-error.png");
        string? footer = null;
        void Watch(LogEntry entry, HeadlessRenderBackend backend)
        {
            if (entry.Message.StartsWith("player: error on screen", StringComparison.Ordinal))
            {
                foreach (var key in new[] { InputKey.F1, InputKey.PageUp })
                {
                    backend.EnqueueInput(new KeyInputEvent(key, true));
                    backend.EnqueueInput(new KeyInputEvent(key, false));
                }
            }
            else if (entry.Message.StartsWith("player: saved the frame", StringComparison.Ordinal))
            {
                footer = SceneObject.Find(LogConsole.CanvasName)?.Transform.Find("Panel/Footer")?.SceneObject.GetComponent<Text>()?.Value;
            }
        }

        var code = Play(game, "player: error on screen", shot, 2000, Watch);

        Assert.Equal(0, code);
        Assert.NotNull(footer);
        var range = System.Text.RegularExpressions.Regex.Match(footer, @"^log lines (\d+)-(\d+) of (\d+)");
        Assert.True(range.Success, footer);
        Assert.True(int.Parse(range.Groups[2].Value, CultureInfo.InvariantCulture) < int.Parse(range.Groups[3].Value, CultureInfo.InvariantCulture), "Page Up left the newest line in view: " + footer);

        // The console's near-black panel covers the upper part of the screen, where the error's dark red panel lies beneath.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var errorPanel = 0;
        for (var y = 150; y < 700; y++)
        {
            for (var x = 60; x < 660; x++)
            {
                var i = ((y * image.Width) + x) * 4;
                if (image.Data[i] is >= 32 and <= 52 && image.Data[i + 1] < 24 && image.Data[i + 2] is >= 12 and <= 32)
                {
                    errorPanel++;
                }
            }
        }

        Assert.True(errorPanel < 5000, $"the error panel shows over the log console ({errorPanel} of its pixels)");
    }

    [Fact]
    public void ASaveThatUndoesABrokenSceneTakesItsProblemsOffTheScreen()
    {
        var game = Path.Combine(_root, "game");
        NewGameFolder.Write(game);
        var scene = Path.Combine(game, "res", "Lobby", "Resources", "Scenes", "Lobby.scene");
        var original = File.ReadAllText(scene);
        var overlayAtTheEnd = true;
        void Watch(LogEntry entry, HeadlessRenderBackend _)
        {
            if (entry.Message.StartsWith("Lobby: scene ready", StringComparison.Ordinal))
            {
                File.WriteAllText(scene, original.Replace("\"Marlow.Engine.UI.Button\"", "\"Marlow.Engine.UI.Buton\"", StringComparison.Ordinal));
            }
            else if (entry.Message.StartsWith("player: error on screen: The content cannot be packed", StringComparison.Ordinal))
            {
                File.WriteAllText(scene, original);
            }
            else if (entry.Message.StartsWith("player: saved the frame", StringComparison.Ordinal))
            {
                overlayAtTheEnd = SceneObject.Find(ErrorOverlay.CanvasName) != null;
            }
        }

        var code = Play(game, "the pack is the same, so the game goes on", Path.Combine(_root, "fixed.png"), 3000, Watch);

        Assert.Equal(0, code);
        lock (_lines)
        {
            Assert.Contains(_lines, l => l.Contains("Lobby.scene:43:15: no loaded component type is named \"Marlow.Engine.UI.Buton\"", StringComparison.Ordinal));
            Assert.Contains("reload: res/Lobby/Resources/Scenes/Lobby.scene changed; the content packs again and the pack is the same, so the game goes on", _lines);
        }

        Assert.False(overlayAtTheEnd, "the pack's problems stayed on screen after the save that fixed them");
    }

    [Fact]
    public void AFolderThatCannotBePackedAtTheStartShowsItsProblemsAndStartsOnceASaveFixesThem()
    {
        var game = Path.Combine(_root, "game");
        NewGameFolder.Write(game);
        var scene = Path.Combine(game, "res", "Lobby", "Resources", "Scenes", "Lobby.scene");
        var script = Path.Combine(game, "lua", "Lobby", "LobbyPanel.lua");
        var goodScene = File.ReadAllText(scene);
        var goodScript = File.ReadAllText(script);
        File.WriteAllText(scene, goodScene.Replace("\"Marlow.Engine.UI.Button\"", "\"Marlow.Engine.UI.Buton\"", StringComparison.Ordinal));
        File.WriteAllText(script, goodScript + "\nlocal unfinished =\n");
        const string sceneProblem = "res/Lobby/Resources/Scenes/Lobby.scene:43:15: no loaded component type is named \"Marlow.Engine.UI.Buton\"";
        const string scriptProblem = "lua/Lobby/LobbyPanel.lua:";
        string? panelAtStart = null;
        string? panelAfterTheSceneFix = null;
        var errorsAfterTheFix = new List<string>();
        var packsNow = false;
        var overlayAtTheEnd = true;
        var keptThroughAKey = false;
        void Watch(LogEntry entry, HeadlessRenderBackend backend)
        {
            if (packsNow && entry.Level >= LogLevel.Error)
            {
                errorsAfterTheFix.Add(entry.Message);
            }

            if (entry.Message == "player: the start scene waits until the content folder packs")
            {
                // On the main thread, the panel built: what the screen shows before the first save.
                panelAtStart = OverlayText("Panel/Body/Message");
                // With nothing to play, a key does not take the problems off the screen (it closes errors over a game).
                backend.EnqueueInput(new KeyInputEvent(InputKey.Space, true));
                backend.EnqueueInput(new KeyInputEvent(InputKey.Space, false));
                File.WriteAllText(scene, goodScene);
            }
            else if (entry.Message.Contains("the content still cannot be packed (1 problem(s))", StringComparison.Ordinal))
            {
                keptThroughAKey = OverlayText("Panel/Body/Message") != null && SceneObject.Find(ErrorOverlay.DismissButton) == null;
                File.WriteAllText(script, goodScript);
            }
            else if (entry.Message.Contains("; the content packs now: ", StringComparison.Ordinal))
            {
                // Logged before the panel goes: it still shows what the save before this one left.
                panelAfterTheSceneFix = OverlayText("Panel/Body/Message");
                packsNow = true;
            }
            else if (entry.Message.StartsWith("player: saved the frame", StringComparison.Ordinal))
            {
                overlayAtTheEnd = SceneObject.Find(ErrorOverlay.CanvasName) != null;
            }
        }

        var code = Play(game, "reload: module 1 shows", Path.Combine(_root, "started.png"), 6000, Watch);

        Assert.Equal(0, code);
        Assert.NotNull(panelAtStart);
        Assert.Contains(sceneProblem, panelAtStart, StringComparison.Ordinal);
        Assert.Contains(scriptProblem, panelAtStart, StringComparison.Ordinal);
        Assert.True(keptThroughAKey, "a key took the problems off the screen, or the panel offers a Close that does nothing");
        Assert.NotNull(panelAfterTheSceneFix);
        Assert.DoesNotContain(sceneProblem, panelAfterTheSceneFix, StringComparison.Ordinal);
        Assert.Contains(scriptProblem, panelAfterTheSceneFix, StringComparison.Ordinal);
        Assert.Empty(errorsAfterTheFix);
        lock (_lines)
        {
            // Every problem of the start is an error line of the log, which --fail-on-error counts.
            Assert.Contains(_errors, l => l.Contains(sceneProblem, StringComparison.Ordinal));
            Assert.Contains(_errors, l => l.Contains(scriptProblem, StringComparison.Ordinal));
            var fixedAt = _lines.FindIndex(l => l.StartsWith("reload: lua/Lobby/LobbyPanel.lua changed; the content packs now", StringComparison.Ordinal));
            Assert.True(fixedAt >= 0, "no line says the folder packs now");
            Assert.Contains(_lines.Skip(fixedAt), l => l.StartsWith("Lobby: scene ready", StringComparison.Ordinal));
            Assert.Contains(_lines.Skip(fixedAt), l => l.StartsWith("reload: module 1 shows (scene \"Lobby\")", StringComparison.Ordinal));
        }

        Assert.False(overlayAtTheEnd, "the pack's problems stayed on screen once the game started");
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 6)]
    public void AHeadlessRunOfAFolderThatNeverPacksEndsWithItsCode(bool failOnError, int expected)
    {
        var game = Path.Combine(_root, "game");
        NewGameFolder.Write(game);
        var script = Path.Combine(game, "lua", "Lobby", "LobbyPanel.lua");
        File.WriteAllText(script, File.ReadAllText(script) + "\nlocal unfinished =\n");

        var code = PlayerHost.Run(
            new PlayerOptions(true, 30, null, ["engine.dataDirectory=" + Path.Combine(_root, "data")])
            {
                ContentDirectory = game,
                Until = "Lobby: scene ready",
                FailOnError = failOnError,
            },
            (_, _) => new HeadlessRenderBackend(720, 1280),
            TextWriter.Null);

        Assert.Equal(expected, code);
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

    // Plays the content folder headless in this process until a log line has the text; watch sees each log
    // line with the back end, to send keys to.
    private int Play(string game, string until, string screenshot, int frames, Action<LogEntry, HeadlessRenderBackend> watch)
    {
        var backend = new HeadlessRenderBackend(720, 1280);
        void Watch(LogEntry entry) => watch(entry, backend);
        Log.MessageReceived += Watch;
        try
        {
            return PlayerHost.Run(
                new PlayerOptions(true, frames, null, ["engine.dataDirectory=" + Path.Combine(_root, "data")])
                {
                    ContentDirectory = game,
                    Until = until,
                    Screenshot = screenshot,
                },
                (_, _) => backend,
                TextWriter.Null);
        }
        finally
        {
            Log.MessageReceived -= Watch;
        }
    }

    private static string? OverlayText(string path) =>
        SceneObject.Find(ErrorOverlay.CanvasName)?.Transform.Find(path)?.SceneObject.GetComponent<Text>()?.Value;

    private void Record(LogEntry entry)
    {
        lock (_lines)
        {
            _lines.Add(entry.Message);
            if (entry.Level >= LogLevel.Error)
            {
                _errors.Add(entry.Message);
            }

        }
    }
}
