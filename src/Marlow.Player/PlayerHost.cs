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

namespace Marlow.Player;

/// <summary>
/// The desktop player: loads the settings, opens the window (or runs headless), loads the start scene
/// "MainGame" from the built-in resources, whose boot component starts the shell, and runs frames until the
/// window closes, the game quits or the frame budget given on the command line is spent.
/// Exit codes: 0 done, 1 bad arguments or start-up failure, 2 no display to open a window on.
/// </summary>
internal static class PlayerHost
{
    public const string StartScene = "MainGame";

    public static int Run(string[] args) =>
        Run(args, OpenBackend, Console.Error);

    /// <summary>Runs the player with the given way of opening the drawing surface (tests pass their own).</summary>
    internal static int Run(IReadOnlyList<string> args, Func<Settings, bool, IRenderBackend> openBackend, TextWriter errors)
    {
        var options = PlayerOptions.Parse(args, out var error);
        if (options == null)
        {
            errors.WriteLine($"marlow: {error}");
            errors.WriteLine(PlayerOptions.Usage);
            return 1;
        }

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
            return RunFrames(backend, options.Frames, errors);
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

    private static int RunFrames(IRenderBackend backend, int? frameBudget, TextWriter errors)
    {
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
        using var host = RenderHost.Attach(backend);
        try
        {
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
            for (var frame = 0; frameBudget == null || frame < frameBudget; frame++)
            {
                if (quit || host.CloseRequested)
                {
                    break;
                }

                var started = Stopwatch.GetTimestamp();
                EngineLoop.RunFrame();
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
            return exitCode;
        }
        finally
        {
            Application.QuitRequested -= OnQuit;
            Console.CancelKeyPress -= OnCancel;
        }
    }
}
