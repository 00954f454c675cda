using System.Diagnostics;
using System.Globalization;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Scenes;
using Marlow.Player.Embedded;
using Marlow.Shell;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Tools.Packing;
using EngineInput = Marlow.Engine.Input.Input;
using InputKey = Marlow.Engine.Input.Device.InputKey;

namespace Marlow.Player.Development;

/// <summary>
/// The player's development tools while it plays a content folder on its embedded server: a change saved
/// under the folder packs it again (only what changed) and restarts the game session in this process — the
/// world and the shell's state ended as at a stop, a new Lua environment, the start scene, the module the
/// player was in entered again — with the window and the servers kept; errors show on screen
/// (<see cref="ErrorOverlay"/>); F1 or the backquote key shows the log (<see cref="LogConsole"/>). A folder that
/// could not be packed at the start is not played yet: its problems stay on screen, and the save that makes it
/// packable starts the game. Everything runs between frames on the main thread.
/// </summary>
internal sealed class DevelopmentSession : IDisposable
{
    public const InputKey ReloadKey = InputKey.R;
    public static readonly InputKey[] ConsoleKeys = [InputKey.F1, InputKey.Grave];
    public const string ConsoleKeyNames = "F1 or ` (the backquote key)";
    public const string PackFailedTitle = "The content cannot be packed";
    private const int ShownProblems = 8;

    private readonly EmbeddedServer _server;
    private readonly Func<bool> _loadStartScene;
    private readonly ContentWatcher _watcher;
    private readonly ErrorOverlay _overlay;
    private readonly LogConsole _console = new();
    private bool _reloadRequested;
    private ReloadWatch? _watch;

    public DevelopmentSession(EmbeddedServer server, Func<bool> loadStartScene)
    {
        _server = server;
        _loadStartScene = loadStartScene;
        _watcher = new ContentWatcher(server.ContentDirectory);
        _overlay = new ErrorOverlay(server.ContentDirectory, () => _reloadRequested = true);
        Log.Info($"player: development: saving a file under {server.ContentDirectory} reloads the game; errors show on screen; " +
                 $"{ConsoleKeyNames} shows the log");
        if (!server.HasPack)
        {
            _overlay.Pinned = true;
            _overlay.Show(PackProblems(server.StartProblems));
            _overlay.Update();
        }
    }

    /// <summary>Whether the game waits for the folder's first good pack (nothing is played yet).</summary>
    public bool WaitingForPack => !_server.HasPack;

    public ErrorOverlay Overlay => _overlay;

    public LogConsole Console => _console;

    /// <summary>Sessions restarted so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Asks for a reload at the end of this frame, as the overlay's R does.</summary>
    public void RequestReload() => _reloadRequested = true;

    /// <summary>After each frame: keys, the panels, a reload when one is due, and the timing of the last reload.</summary>
    public void FrameEnded()
    {
        if (ConsoleKeys.Any(EngineInput.GetKeyDown))
        {
            _console.Toggle();
        }
        else if (_overlay.IsShown && EngineInput.GetKeyDown(ReloadKey))
        {
            _reloadRequested = true;
        }
        else if (_overlay.IsShown && EngineInput.KeysDown.Count > 0)
        {
            _overlay.Dismiss();
        }

        _watch?.FrameEnded();
        if (_watch is { Done: true })
        {
            _watch = null;
        }

        if (_watcher.TakeSettled() is { } changes)
        {
            Reload(changes.Paths, changes.FirstChange);
        }
        else if (_reloadRequested)
        {
            Reload([], Stopwatch.GetTimestamp());
        }

        _reloadRequested = false;
        _overlay.Update();
        _console.Update();
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _overlay.Dispose();
        _console.Dispose();
    }

    private void Reload(IReadOnlyList<string> changed, long since)
    {
        var what = changed.Count == 0 ? "a reload was asked for" : $"{Describe(changed)} changed";
        var packStarted = Stopwatch.GetTimestamp();
        CachedPack pack;
        var waiting = WaitingForPack;
        var previousVersion = waiting ? null : _server.Pack.HotfixVersion;
        try
        {
            pack = _server.Repack(TextWriter.Null);
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            // The game goes on with the pack it has (or still waits for one); the problems are on screen until a save fixes them.
            var problems = e is PackException p ? p.Problems : [e.Message];
            foreach (var problem in problems)
            {
                Log.Warning("pack: " + problem);
            }

            Log.Warning(waiting
                ? $"reload: {what}; the content still cannot be packed ({problems.Count} problem(s)); the game starts once it packs"
                : $"reload: {what}; the content cannot be packed ({problems.Count} problem(s)); the game goes on with the previous pack");
            _overlay.Pinned = false;
            _overlay.Dismiss();
            _overlay.Pinned = waiting;
            _overlay.Show(PackProblems(problems));
            return;
        }

        var packMs = Stopwatch.GetElapsedTime(packStarted).TotalMilliseconds;
        if (waiting)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"reload: {what}; the content packs now: packed in {packMs:0} ms (hotfix version {pack.HotfixVersion}); starting the game"));
            _overlay.Pinned = false;
            _overlay.Dismiss();
            Restart();
            _watch = new ReloadWatch(since, MoudleManager.LobbyMoudle, SceneManager.ActiveScene, firstStart: true);
            return;
        }

        if (changed.Count > 0 && pack.HotfixVersion == previousVersion)
        {
            // A save that undoes a broken one: the problems on screen are gone, and so is their panel.
            var packsAgain = _overlay.Report?.Title == PackFailedTitle;
            if (packsAgain)
            {
                _overlay.Dismiss();
            }

            Log.Info($"reload: {what}; {(packsAgain ? "the content packs again and " : "")}the pack is the same, so the game goes on");
            return;
        }

        var module = MoudleManager.currentMoudle;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"reload: {what}; packed in {packMs:0} ms ({(pack.BuiltBundles.Count == 0 ? "no bundle changed" : "built " + string.Join(", ", pack.BuiltBundles))}); " +
            $"restarting the game session in module {module} (hotfix version {pack.HotfixVersion})"));
        _overlay.Dismiss();
        Restart();
        Reloads++;
        _watch = new ReloadWatch(since, module, SceneManager.ActiveScene);
    }

    // The session ends as at a stop (the managers' destruction disposes the Lua environment and stops the
    // download worker) and starts as a fresh process would, from the start scene; the preferences stay open.
    private void Restart()
    {
        EngineLoop.Shutdown();
        ShellProcess.Reset();
        if (!_loadStartScene())
        {
            Log.Error("reload: the start scene could not be loaded again");
        }
    }

    // The panel lists the first problems and counts the rest; the log has them all.
    private static ErrorReport PackProblems(IReadOnlyList<string> problems) =>
        new(PackFailedTitle, string.Join("\n", problems.Count <= ShownProblems
            ? problems
            : problems.Take(ShownProblems - 1).Append($"and {problems.Count - (ShownProblems - 1)} more problem(s)")), []);

    private static string Describe(IReadOnlyList<string> paths) =>
        paths.Count <= 3 ? string.Join(", ", paths) : $"{string.Join(", ", paths.Take(3))} and {paths.Count - 3} more";

    /// <summary>
    /// Follows a restarted session until the module the player was in shows again: enters it once the lobby
    /// is up (downloading it first when its files changed), and logs how long after the save the first
    /// frame of the new session and the module's scene came (on the first start, the lobby's).
    /// </summary>
    private sealed class ReloadWatch(long since, int module, Scene startScene, bool firstStart = false)
    {
        private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(30);

        private bool _firstFrameSeen;
        private bool _entered = module == MoudleManager.LobbyMoudle;
        private bool _downloading;

        public bool Done { get; private set; }

        public void FrameEnded()
        {
            var elapsed = Stopwatch.GetElapsedTime(since).TotalMilliseconds;
            if (elapsed > GiveUpAfter.TotalMilliseconds)
            {
                Done = true;
                Log.Warning($"reload: module {module} did not show again within {GiveUpAfter.TotalSeconds:0} s of the change (see the log above)");
                return;
            }

            if (!_firstFrameSeen)
            {
                _firstFrameSeen = true;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"reload: the first frame of the {(firstStart ? "game" : "new session")} came {elapsed:0} ms after the change"));
            }

            var active = SceneManager.ActiveScene;
            if (active == startScene || LoadConfigFiles.GetMoudleFileList(_entered ? module : MoudleManager.LobbyMoudle) is not { } item)
            {
                return;
            }

            if (item.loadscene.Length > 0 && active.Name != item.loadscene)
            {
                return;
            }

            if (!_entered)
            {
                Enter();
                return;
            }

            Done = true;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"reload: module {module} shows{(firstStart ? "" : " again")} (scene \"{active.Name}\") {elapsed:0} ms after the change"));
        }

        // The lobby is up: the module is entered as the lobby would, after its download when its files changed.
        private void Enter()
        {
            if (_downloading)
            {
                return;
            }

            MoudleManager.LoadIntoMoudle(module);
            if (MoudleManager.currentMoudle == module)
            {
                _entered = true;
                return;
            }

            _downloading = true;
            GameEvent.RegisterEvent(nameof(ReloadWatch), GameEventType.Res_EndUpdate, args =>
            {
                if (args is { Length: > 0 } && Convert.ToInt32(args[0], CultureInfo.InvariantCulture) == module)
                {
                    GameEvent.RemoveEvent(nameof(ReloadWatch));
                    _downloading = false;
                }
            });
        }
    }
}
