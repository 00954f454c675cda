/*
 * Builds the player's command line in three steps: create the option objects, register them on the
 * command it is handed, and set an action that reads them into one PlayerOptions record. The same
 * local option objects serve all three steps, because a parse result is looked up by option
 * instance. Nothing of the player runs here; the runPlayer delegate does that after a successful
 * parse, and its return value becomes the exit code. A new option therefore needs an entry in each
 * step.
 */
using System.CommandLine;

namespace Marlow.Player.CommandLine;

/// <summary>The player's options and action, given to "marlow run" and to the bare "marlow".</summary>
internal static class RunCommand
{
    /// <summary>
    /// Creates fresh option objects on every call, so two commands given the same options share no
    /// instances, and each command's validator and action capture their own set.
    /// </summary>
    public static void AddTo(Command command, Func<PlayerOptions, int> runPlayer)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (the same boot, drawn off-screen)." };
        var frames = OptionParsers.PositiveCount("--frames", "Stop after N frames (default: until the window closes or the game quits).");
        var settingsFile = OptionParsers.ExistingFile("--settings", "A settings file laid over the defaults (default: marlow.settings.json in the data directory).");
        var overrides = OptionParsers.SettingOverrides("Override one setting, section.key=value (repeatable); the key must be one of the defaults file's.");
        var dataDirectory = new Option<DirectoryInfo?>("--data-dir") { Description = "The data directory: log, preferences, downloads, pack cache (the setting engine.dataDirectory)." };
        var server = OptionParsers.HttpUrl(
            "--server",
            "The login configuration URL of a real configuration server, whichever platform engine.platform emulates; no embedded server is started (default: setting player.server, else the embedded one).");
        var content = OptionParsers.ExistingFolder(
            "--content",
            "Play a game content folder in development: packed into a cache named after it, served on the embedded server (the setting player.contentDirectory; default: the demo).");
        var until = new Option<string?>("--until") { Description = "Stop a few frames after a log line containing this text (e.g. \"Lobby: panel open\"); exit code 5 when the run ends without it." };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Save the frame at the stop (or the last frame) as a PNG file." };
        // Each occurrence adds an element, so "--press Start --press Close:2" gives ["Start",
        // "Close:2"]. The NAME:COUNT text is passed on unsplit, whereas --drag and --key go
        // through OptionParsers.
        var press = new Option<string[]>("--press") { Description = "Press the button, or tap the scene object with a 2D collider, named NAME about once a second while it is on screen, for unattended runs (repeatable; NAME:COUNT presses it at most COUNT times)." };
        var gesture = OptionParsers.Gesture(
            "--gesture",
            "Play a gesture once through synthetic input: touch:DIRECTIONS (two fingers) or mouse:DIRECTIONS (both buttons held), e.g. mouse:Up,Down,Up,Down.");
        var gestureAfter = new Option<string?>("--gesture-after") { Description = "Play the --gesture once a log line contains this text (default: from the first frame)." };
        var drags = OptionParsers.Drags("--drag", "Swipe on the UI object NAME by DX,DY screen pixels (y down) through synthetic input, about once a second while it is on screen, for unattended runs (repeatable; NAME:DX,DY:COUNT at most COUNT times).");
        var keys = OptionParsers.Keys("--key", "Press the key NAME (G, Space, Enter, F9, ...) about once a second through synthetic input, for unattended runs (repeatable; NAME:COUNT presses it at most COUNT times).");
        var keyAfter = new Option<string?>("--key-after") { Description = "Start pressing the --key keys once a log line contains this text (default: from the first frame)." };
        // The frame count in the help text is taken from FrameCost.MeasuredFrames, so the two
        // cannot drift apart.
        var frameCostAfter = new Option<string?>("--frame-cost-after") { Description = $"Once a log line contains this text, time the work of the next {FrameCost.MeasuredFrames} frames (after --frame-cost-settle seconds), log the cost of a frame and where the process's CPU went, and stop." };
        // The default of 1 named in this help text is applied in the action below, not by the
        // option; change both together.
        var frameCostSettle = OptionParsers.PositiveCount("--frame-cost-settle", "Seconds of frames (at 60 a second) that --frame-cost-after lets pass before it times (default: 1; longer lets the JIT finish warming the code up).");
        var traceEvents = new Option<bool>("--trace-events") { Description = "Write a log line for every update, network and maintenance event sent on the event bus." };
        var slowFrames = OptionParsers.PositiveCount("--log-slow-frames", "Write a log line for every frame whose work took MS milliseconds or more (for frame-time benchmarks).");
        var failOnError = new Option<bool>("--fail-on-error") { Description = "Exit with code 6 when an error or exception line was logged during the run (a script error, for example)." };

        // An option is recognised only once it is added here; without this its name on the command
        // line is a parse error. The order of the calls is also the order in the help output.
        command.Options.Add(headless);
        command.Options.Add(frames);
        command.Options.Add(settingsFile);
        command.Options.Add(overrides);
        command.Options.Add(dataDirectory);
        command.Options.Add(server);
        command.Options.Add(content);
        // Runs during parsing, so a conflict is reported as a command line error and the action,
        // and with it the player, is not started.
        command.Validators.Add(result =>
        {
            if (result.GetResult(content) is { Tokens.Count: > 0 } && result.GetResult(server) is { Tokens.Count: > 0 })
            {
                result.AddError("--content plays a folder on the embedded server, which --server replaces; give one of them");
            }
        });
        command.Options.Add(until);
        command.Options.Add(screenshot);
        command.Options.Add(press);
        command.Options.Add(gesture);
        command.Options.Add(gestureAfter);
        command.Options.Add(drags);
        command.Options.Add(keys);
        command.Options.Add(keyAfter);
        command.Options.Add(frameCostAfter);
        command.Options.Add(frameCostSettle);
        command.Options.Add(traceEvents);
        command.Options.Add(slowFrames);
        command.Options.Add(failOnError);
        command.SetAction(result => runPlayer(new PlayerOptions(
            result.GetValue(headless),
            result.GetValue(frames),
            result.GetValue(settingsFile)?.FullName,
            result.GetValue(overrides) ?? [],
            result.GetValue(server)?.AbsoluteUri)
        {
            Until = result.GetValue(until),
            Screenshot = result.GetValue(screenshot)?.FullName,
            Press = result.GetValue(press) ?? [],
            Gesture = result.GetValue(gesture),
            GestureAfter = result.GetValue(gestureAfter),
            Drags = result.GetValue(drags) ?? [],
            Keys = result.GetValue(keys) ?? [],
            KeyAfter = result.GetValue(keyAfter),
            FrameCostAfter = result.GetValue(frameCostAfter),
            FrameCostSettleSeconds = result.GetValue(frameCostSettle) ?? 1,
            TraceEvents = result.GetValue(traceEvents),
            DataDirectory = result.GetValue(dataDirectory)?.FullName,
            SlowFrameMilliseconds = result.GetValue(slowFrames),
            ContentDirectory = result.GetValue(content)?.FullName,
            FailOnError = result.GetValue(failOnError),
        }));
    }
}
