using System.Diagnostics;
using Marlow.Engine.App;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Rendering.Window;
using Marlow.Engine.Scenes;
using Marlow.Engine.Timing;
using Marlow.Player.Automation;
using Marlow.Player.Embedded;
using Marlow.Shell;
using System.Text.Json.Nodes;

namespace Marlow.Player;

/// <summary>
/// The desktop player: loads the settings, opens the window (or runs headless), loads the start scene
/// "MainGame" from the built-in resources, whose boot component starts the shell, and runs frames until the
/// window closes, the game quits or the frame budget given on the command line is spent. Without a
/// configuration server named (--server URL or the setting "player.server") it first packs the demo and
/// starts the development server in this process, and points the settings at it.
/// Exit codes: 0 done, 1 bad arguments or start-up failure, 2 no display to open a window on, 3 the text of
/// --until never appeared in the log, 4 with --fail-on-error, an error or exception line was logged.
/// </summary>
internal static class PlayerHost
{
    public const string StartScene = "MainGame";

    public const int UntilNotReached = 3;

    public const int ErrorsLogged = 4;

    public static int Run(PlayerOptions options) =>
        Run(options, OpenBackend, Console.Error);

    /// <summary>
    /// Runs the player with the given way of opening the drawing surface (tests pass their own);
    /// <paramref name="serverStarted"/> sees the embedded server once it listens, before the first frame.
    /// </summary>
    internal static int Run(PlayerOptions options, Func<Settings, bool, IRenderBackend> openBackend, TextWriter errors, Action<EmbeddedServer>? serverStarted = null)
    {
        using var errorLines = options.FailOnError ? new ErrorLineWatch() : null;
        var code = RunPlayer(options, openBackend, errors, serverStarted);
        if (errorLines is { Count: > 0 } && code is 0 or UntilNotReached)
        {
            errors.WriteLine($"marlow: {errorLines.Count} error or exception line(s) were logged (--fail-on-error); the first:");
            foreach (var line in errorLines.First)
            {
                errors.WriteLine("  " + line);
            }

            return ErrorsLogged;
        }

        return code;
    }

    private static int RunPlayer(PlayerOptions options, Func<Settings, bool, IRenderBackend> openBackend, TextWriter errors, Action<EmbeddedServer>? serverStarted)
    {
        Settings settings;
        try
        {
            settings = LoadSettings(options);
        }
        catch (SettingsException e)
        {
            errors.WriteLine($"marlow: {e.Message}");
            return 1;
        }

        Settings.Current = settings;
        LogFile.StartDefault();

        EmbeddedServer? embedded = null;
        var serverUrl = options.Server ?? PlayerSettings.ServerUrl(settings);
        try
        {
            if (serverUrl == null)
            {
                embedded = EmbeddedServer.StartAsync(settings, new LogLineWriter("pack: ")).GetAwaiter().GetResult();
                serverStarted?.Invoke(embedded);
            }
            else
            {
                Log.Info($"player: configuration server {serverUrl}; no embedded server");
            }

            // A fresh settings object, so that the paths computed from the first one are computed again.
            settings = LoadSettings(options);
            if (embedded != null)
            {
                embedded.PointSettingsAtIt(settings);
            }
            else
            {
                settings.Set(ShellSettings.LoginConfigUrl, JsonValue.Create(serverUrl));
            }

            Settings.Current = settings;
            return RunWithSettings(settings, options, openBackend, errors);
        }
        catch (EmbeddedServerException e)
        {
            Log.Error("player: " + e.Message);
            errors.WriteLine($"marlow: {e.Message}");
            return 1;
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunWithSettings(Settings settings, PlayerOptions options, Func<Settings, bool, IRenderBackend> openBackend, TextWriter errors)
    {
        IRenderBackend backend;
        try
        {
            backend = openBackend(settings, options.Headless);
        }
        catch (DisplayUnavailableException e)
        {
            errors.WriteLine($"marlow: {e.Message}");
            errors.WriteLine("marlow: to run the game without a window, start it with --headless");
            return 2;
        }
        catch (WindowBackendException e)
        {
            errors.WriteLine($"marlow: {e.Message}");
            return 1;
        }

        using (backend)
        {
            return RunFrames(backend, options, errors);
        }
    }

    /// <summary>
    /// The defaults file beside the executable, then the user file (--settings FILE, or "marlow.settings.json"
    /// in the data directory, which the defaults and the command line may move), then the "--set" overrides.
    /// </summary>
    internal static Settings LoadSettings(PlayerOptions options)
    {
        var defaults = Path.Combine(AppContext.BaseDirectory, Settings.DefaultsFileName);
        var userFile = options.SettingsFile;
        if (userFile != null)
        {
            if (!File.Exists(userFile))
            {
                throw new SettingsException($"settings file not found: {userFile}");
            }
        }
        else
        {
            var previous = Settings.Current;
            try
            {
                Settings.Current = Settings.Load(defaults, null, options.Overrides);
                userFile = Path.Combine(Application.PersistentDataPath, Settings.UserFileName);
            }
            finally
            {
                Settings.Current = previous;
            }
        }

        return Settings.Load(defaults, userFile, options.Overrides);
    }

    private static IRenderBackend OpenBackend(Settings settings, bool headless)
    {
        var window = WindowOptions.FromSettings(settings);
        return headless ? new HeadlessRenderBackend(window.Width, window.Height) : RaylibRenderBackend.Open(window);
    }

    private static int RunFrames(IRenderBackend backend, PlayerOptions options, TextWriter errors)
    {
        var frameBudget = options.Frames;
        using var stop = new RunStop(options.Until, options.Screenshot);
        var frame = 0;
        var saved = true;
        EngineLoop.Reset();
        Time.UseClock();
        var quit = false;
        var exitCode = 0;
        void OnQuit(int code)
        {
            quit = true;
            exitCode = code;
        }

        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            // Ctrl+C ends the loop after this frame, so the managers are destroyed and the log is flushed.
            e.Cancel = true;
            quit = true;
        }

        Application.QuitRequested += OnQuit;
        Console.CancelKeyPress += OnCancel;
        // The render host polls input, draws the world and the canvases, and shows each frame at its very end.
        using var render = RenderHost.Attach(backend);
        try
        {
            EngineLoop.AddPhase(FramePhase.FrameEnd, () =>
            {
                if (backend.InFrame && stop.CaptureThisFrame(lastFrame: frameBudget == frame + 1))
                {
                    saved = stop.Save(backend, errors);
                }
            });
            if (options.TraceEvents)
            {
                EventTrace.Start();
            }

            ButtonPresser? presser = null;
            if (options.Press.Count > 0)
            {
                if (backend is HeadlessRenderBackend headless)
                {
                    presser = new ButtonPresser(headless, options.Press);
                }
                else
                {
                    Log.Warning("player: --press takes effect only with --headless; no button is pressed");
                }
            }

            // Scene documents name component types that are looked up among the loaded assemblies only.
            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Marlow.Shell.MainGame).Module.ModuleHandle);
            BuiltInResources.Initialize();
            Log.Info($"player: {backend.Name} {backend.ScreenWidth}x{backend.ScreenHeight}, start scene {StartScene}");
            if (!SceneManager.LoadStartScene(StartScene))
            {
                errors.WriteLine($"marlow: the start scene \"{StartScene}\" is missing or broken in {BuiltInResources.ShippedFolder} (see the log above)");
                return 1;
            }

            // The window paces itself to its target frame rate; headless frames sleep off what is left of theirs.
            var paced = backend.Name == "headless";
            for (frame = 0; frameBudget == null || frame < frameBudget; frame++)
            {
                if (quit || backend.CloseRequested || stop.Done)
                {
                    break;
                }

                var started = Stopwatch.GetTimestamp();
                EngineLoop.RunFrame();
                stop.FrameEnded();
                presser?.FrameEnded();
                if (paced && Time.TargetFrameRate > 0)
                {
                    var left = TimeSpan.FromSeconds(1.0 / Time.TargetFrameRate) - Stopwatch.GetElapsedTime(started);
                    if (left > TimeSpan.Zero)
                    {
                        Thread.Sleep((int)Math.Ceiling(left.TotalMilliseconds));
                    }
                }
            }

            EngineLoop.Shutdown();
            if (!saved)
            {
                return 1;
            }

            if (exitCode == 0 && options.Until != null && !stop.Reached)
            {
                errors.WriteLine($"marlow: the run ended without a log line containing \"{options.Until}\" (--until)");
                return UntilNotReached;
            }

            return exitCode;
        }
        finally
        {
            EventTrace.Stop();
            Application.QuitRequested -= OnQuit;
            Console.CancelKeyPress -= OnCancel;
        }
    }
}
