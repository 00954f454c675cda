using Marlow.Engine.App;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Networking;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Window;
using Marlow.Engine.Scenes;
using Marlow.Engine.Storage;
using Marlow.Player.Automation;
using Marlow.Player.Embedded;
using Marlow.Shell;
using System.Text.Json.Nodes;

namespace Marlow.Player;

/// <summary>
/// The desktop player: loads and checks the settings, opens the window (or runs headless), loads the start
/// scene "MainGame" from the built-in resources, whose boot component starts the shell, and runs frames until
/// it is asked to stop (<see cref="PlayerStop"/>) or the frame budget given on the command line is spent.
/// Without a configuration server named (--server URL or the setting "player.server") it first packs the
/// content and starts the development server in this process, and points the settings at it; content that
/// cannot be packed is played from the save that makes it packable, its problems on screen until then.
/// Exit codes: <see cref="ExitCodes"/>; --until never reached and --fail-on-error have their own.
/// </summary>
internal static class PlayerHost
{
    public static int Run(PlayerOptions options) =>
        Run(options, OpenBackend, Console.Error);

    /// <summary>
    /// Runs the player with the given way of opening the drawing surface (tests pass their own);
    /// <paramref name="serverStarted"/> sees the embedded server once it listens, before the first frame;
    /// <paramref name="displayProblem"/> tells why no window can be opened (null: it can), asked before
    /// anything is packed or started.
    /// </summary>
    internal static int Run(
        PlayerOptions options,
        Func<Settings, bool, IRenderBackend> openBackend,
        TextWriter errors,
        Action<EmbeddedServer>? serverStarted = null,
        Func<string?>? displayProblem = null)
    {
        using var errorLines = options.FailOnError ? new ErrorLineWatch() : null;
        var code = RunPlayer(options, openBackend, errors, serverStarted, displayProblem);
        if (errorLines is { Count: > 0 } && code is ExitCodes.Done or ExitCodes.UntilNotReached)
        {
            errors.WriteLine($"marlow: {errorLines.Count} error or exception line(s) were logged (--fail-on-error); the first:");
            foreach (var line in errorLines.First)
            {
                errors.WriteLine("  " + line);
            }

            return ExitCodes.ErrorsLogged;
        }

        return code;
    }

    private static int RunPlayer(PlayerOptions options, Func<Settings, bool, IRenderBackend> openBackend, TextWriter errors, Action<EmbeddedServer>? serverStarted, Func<string?>? displayProblem)
    {
        Settings settings;
        try
        {
            settings = LoadSettings(options);
        }
        catch (SettingsException e)
        {
            foreach (var problem in e.Problems)
            {
                errors.WriteLine($"marlow: {problem}");
            }

            return ExitCodes.BadInput;
        }

        if (PlatformProblem(settings) is { } platform)
        {
            errors.WriteLine($"marlow: {platform}");
            return ExitCodes.BadInput;
        }

        if (DataDirectoryCheck.Problem(Application.PersistentDataPathFor(settings)) is { } unusable)
        {
            errors.WriteLine($"marlow: {unusable}");
            return ExitCodes.BadInput;
        }

        Settings.Current = settings;
        LogFile.StartDefault();
        // A content folder to play means the embedded server, whatever server the settings name.
        var serverUrl = options.ContentDirectory != null ? null : options.Server ?? PlayerSettings.ServerUrl(settings);
        Log.Info(StartLine.Describe(settings, serverUrl));

        displayProblem ??= () => DisplayProbe.MissingDisplayReason();
        if (!options.Headless && displayProblem() is { } noDisplay)
        {
            Log.Error("player: " + noDisplay);
            errors.WriteLine("marlow: to run the game without a window, start it with --headless");
            LogFile.Current?.Flush();
            return ExitCodes.NoDisplay;
        }

        using var stop = new PlayerStop(PlayerSettings.StopTimeoutOf(settings));
        stop.HandleSignals();
        EmbeddedServer? embedded = null;
        try
        {
            if (serverUrl == null)
            {
                // The servers finish starting alongside the player's own start; requests to them wait for it.
                embedded = EmbeddedServer.Begin(settings, new LogLineWriter("pack: "));
                HttpTransport.ServersStarting = embedded.Listening;
                if (serverStarted != null)
                {
                    embedded.Listening.GetAwaiter().GetResult();
                    serverStarted(embedded);
                }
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
            var code = stop.IsRequested ? ExitCodes.Done : RunWithSettings(settings, options, openBackend, errors, stop, embedded);
            // A run that ended before the servers did still tells of their failure.
            ((IAsyncResult?)embedded?.Listening)?.AsyncWaitHandle.WaitOne();
            return code != ExitCodes.Failure && ServerFailure(embedded, errors) ? ExitCodes.Failure : code;
        }
        catch (EmbeddedServerException e)
        {
            Log.Error("player: " + e.Message);
            errors.WriteLine($"marlow: {e.Message}");
            return ExitCodes.Failure;
        }
        finally
        {
            stop.Request("the run ended");
            if (embedded != null)
            {
                HttpTransport.ServersStarting = null;
                embedded.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Log.Info("player: the embedded servers stopped");
            }

            Log.Info($"player: stopped ({stop.Reason})");
            LogFile.Current?.Flush();
        }
    }

    /// <summary>Whether the embedded servers failed to start; the failure is logged and shown once.</summary>
    private static bool ServerFailure(EmbeddedServer? embedded, TextWriter errors)
    {
        if (embedded is not { Listening.IsFaulted: true } || embedded.FailureReported)
        {
            return false;
        }

        embedded.FailureReported = true;
        var message = embedded.Listening.Exception!.InnerException?.Message ?? "the development servers cannot start";
        Log.Error("player: " + message);
        errors.WriteLine($"marlow: {message}");
        return true;
    }

    private static int RunWithSettings(Settings settings, PlayerOptions options, Func<Settings, bool, IRenderBackend> openBackend, TextWriter errors, PlayerStop stop, EmbeddedServer? embedded)
    {
        var backend = BackendOpening.Open(
            () => openBackend(settings, options.Headless),
            (problem, noDisplay) =>
            {
                Log.Error("player: " + problem);
                errors.WriteLine(noDisplay ? "marlow: to run the game without a window, start it with --headless" : $"marlow: {problem}");
            },
            out var failed);
        return backend == null ? failed : RunFrames(backend, options, errors, stop, embedded);
    }

    /// <summary>
    /// The defaults file beside the executable, then the user file (--settings FILE, or "marlow.settings.json"
    /// in the data directory, which the defaults and the command line may move), then the "--set" overrides
    /// and --data-dir. Throws <see cref="SettingsException"/> for a key or value the defaults do not allow.
    /// </summary>
    internal static Settings LoadSettings(PlayerOptions options)
    {
        var defaults = Path.Combine(AppContext.BaseDirectory, Settings.DefaultsFileName);
        var overrides = options.AllOverrides;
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
            userFile = Path.Combine(Application.PersistentDataPathFor(Settings.Load(defaults, null, overrides)), Settings.UserFileName);
        }

        return Settings.Load(defaults, userFile, overrides);
    }

    /// <summary>A platform name the engine does not know would silently play the desktop player instead.</summary>
    private static string? PlatformProblem(Settings settings)
    {
        var name = settings.GetString(PlayerSettings.PlatformSetting).Trim();
        return name.Length == 0 || (Enum.TryParse<RuntimePlatform>(name, ignoreCase: true, out var platform) && Enum.IsDefined(platform))
            ? null
            : $"{PlayerSettings.PlatformSetting} '{name}' is not a platform; use one of {string.Join(", ", Enum.GetNames<RuntimePlatform>())}";
    }

    private static IRenderBackend OpenBackend(Settings settings, bool headless) =>
        RenderBackends.Open(WindowOptions.FromSettings(settings), headless);

    private static int RunFrames(IRenderBackend backend, PlayerOptions options, TextWriter errors, PlayerStop stop, EmbeddedServer? embedded)
    {
        var frameBudget = options.Frames;
        using var until = new RunStop(options.Until, options.Screenshot);
        var saved = true;
        using var host = EngineHost.WithRealClock();

        // Each session starts the shell as a fresh process would, also when one ran before in this process.
        ShellProcess.Reset();
        var exitCode = ExitCodes.Done;
        void OnQuit(int code)
        {
            exitCode = code;
            stop.Request($"the game quit with exit code {code}");
        }

        Application.QuitRequested += OnQuit;

        // The render host polls input, draws the world and the canvases, and shows each frame at its very end.
        host.Attach(backend);
        GesturePlayer? gesture = null;
        KeyPresser? keys = null;
        using var frameCost = options.FrameCostAfter is { Length: > 0 } costAfter ? new FrameCost(costAfter, options.FrameCostSettleSeconds * 60) : null;
        PhaseRegistration? guides = null;
        Development.DevelopmentSession? development = null;
        try
        {
            if (embedded != null)
            {
                EngineLoop.AddPhase(FramePhase.FrameEnd, () =>
                {
                    if (ServerFailure(embedded, errors))
                    {
                        exitCode = ExitCodes.Failure;
                        stop.Request("the embedded servers could not start");
                    }
                });
            }

            EngineLoop.AddPhase(FramePhase.FrameEnd, () =>
            {
                if (backend.InFrame && until.CaptureThisFrame(lastFrame: frameBudget == host.FramesRun + 1))
                {
                    saved = until.Save(backend, errors);
                }
            });
            if (options.TraceEvents)
            {
                EventTrace.Start();
            }

            ButtonPresser? presser = null;
            if (options.Press.Count > 0)
            {
                if (backend.Traits.TakesSyntheticInput)
                {
                    presser = new ButtonPresser(backend, options.Press);
                }
                else
                {
                    Log.Warning($"player: the {backend.Name} back end takes no synthetic input; --press presses no button");
                }
            }

            if (options.Gesture != null)
            {
                if (backend.Traits.TakesSyntheticInput)
                {
                    gesture = new GesturePlayer(backend, options.Gesture, options.GestureAfter);
                }
                else
                {
                    Log.Warning($"player: the {backend.Name} back end takes no synthetic input; --gesture plays nothing");
                }
            }

            Dragger? dragger = null;
            if (options.Drags.Count > 0)
            {
                if (backend.Traits.TakesSyntheticInput)
                {
                    dragger = new Dragger(backend, options.Drags);
                }
                else
                {
                    Log.Warning($"player: the {backend.Name} back end takes no synthetic input; --drag plays nothing");
                }
            }

            if (options.Keys.Count > 0)
            {
                if (backend.Traits.TakesSyntheticInput)
                {
                    keys = new KeyPresser(backend, options.Keys, options.KeyAfter);
                }
                else
                {
                    Log.Warning($"player: the {backend.Name} back end takes no synthetic input; --key presses no key");
                }
            }

            guides = SceneGuides.Start(Settings.Current);
            Log.Info($"player: {backend.Name} {backend.ScreenWidth}x{backend.ScreenHeight}, start scene {StartScene.Name}");

            AddPackagedResources();
            // Playing the embedded server's content is development: reloads on saved changes, errors on screen, the log console.
            // The game's built-in resources are looked for again at each start: the first one may come after a later pack.
            development = embedded == null ? null : new Development.DevelopmentSession(embedded, () =>
            {
                AddPackagedResources();
                return StartScene.Load();
            });
            if (development is { WaitingForPack: true })
            {
                // No start scene and no loading screen: nothing could be downloaded; the problems are on screen.
                Log.Info("player: the start scene waits until the content folder packs");
            }
            else if (!StartScene.Load())
            {
                errors.WriteLine($"marlow: the start scene \"{StartScene.Name}\" is missing or broken in {BuiltInResources.ShippedFolder} (see the log above)");
                return ExitCodes.Failure;
            }

            var end = host.Run(
                frameBudget,
                () =>
                {
                    if (until.Done)
                    {
                        stop.Request($"\"{options.Until}\" was reached");
                    }
                    else if (frameCost?.Done == true)
                    {
                        stop.Request("the frame cost was measured");
                    }

                    if (stop.IsRequested)
                    {
                        return true;
                    }

                    frameCost?.FrameStarting();
                    return false;
                },
                () =>
                {
                    frameCost?.FrameEnded();
                    if (options.SlowFrameMilliseconds is { } slow && host.LastFrameWork.TotalMilliseconds is var took && took >= slow)
                    {
                        Log.Info($"player: frame {host.FramesRun - 1} took {took:F1} ms");
                    }

                    until.FrameEnded();
                    presser?.FrameEnded();
                    gesture?.FrameEnded();
                    keys?.FrameEnded();
                    dragger?.FrameEnded();
                    development?.FrameEnded();
                });
            if (end == RunEnd.WindowClosed)
            {
                stop.Request("the window was closed");
            }
            else if (end == RunEnd.FrameBudgetSpent)
            {
                stop.Request($"{frameBudget} frames ran");
            }

            // The world goes first: the managers' destruction disposes the Lua environment and stops the
            // download worker; then the preferences the game left unsaved are written.
            host.EndWorld();
            SavePreferences();
            if (!saved)
            {
                return ExitCodes.Failure;
            }

            if (exitCode == ExitCodes.Done && options.Until != null && !until.Reached)
            {
                errors.WriteLine($"marlow: the run ended without a log line containing \"{options.Until}\" (--until)");
                return ExitCodes.UntilNotReached;
            }

            return exitCode;
        }
        finally
        {
            development?.Dispose();
            guides?.Dispose();
            gesture?.Dispose();
            keys?.Dispose();
            EventTrace.Stop();
            Application.QuitRequested -= OnQuit;
        }
    }

    /// <summary>
    /// The game's own built-in resources (map images, ...) ship with its packaged content, in its "Resources"
    /// folder; they are searched before the player's.
    /// </summary>
    private static void AddPackagedResources()
    {
        var folder = Path.Combine(Application.StreamingAssetsPath, Marlow.Tools.Packing.Packer.PackagedResourcesFolder);
        if (Directory.Exists(folder))
        {
            BuiltInResources.AddRoot(folder);
            Log.Info("player: the game's built-in resources from " + folder);
        }
    }

    private static void SavePreferences()
    {
        try
        {
            Preferences.Close();
            Log.Info("player: preferences saved");
        }
        catch (Exception e) when (e is PreferenceStoreException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"player: the preferences could not be saved: {e.Message}");
        }
    }
}
