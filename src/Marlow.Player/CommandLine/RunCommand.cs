using System.CommandLine;

namespace Marlow.Player.CommandLine;

/// <summary>The player's options and action, given to "marlow run" and to the bare "marlow".</summary>
internal static class RunCommand
{
    public static void AddTo(Command command, Func<PlayerOptions, int> runPlayer)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (the same boot, drawn off-screen)." };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames (default: until the window closes or the game quits)." };
        frames.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is <= 0)
            {
                result.AddError("--frames needs a positive number");
            }
        });
        var settingsFile = new Option<FileInfo?>("--settings") { Description = "A settings file laid over the defaults (default: marlow.settings.json in the data directory)." };
        settingsFile.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<FileInfo?>() is { Exists: false } file)
            {
                result.AddError($"settings file not found: {file.FullName}");
            }
        });
        var overrides = new Option<string[]>("--set") { Description = "Override one setting, section.key=value (repeatable)." };
        overrides.Validators.Add(result =>
        {
            foreach (var assignment in result.GetValueOrDefault<string[]>() ?? [])
            {
                if (assignment.IndexOf('=') <= 0)
                {
                    result.AddError($"--set needs section.key=value, not '{assignment}'");
                }
            }
        });
        var server = new Option<Uri?>("--server")
        {
            Description = "The login configuration URL of a real configuration server; no embedded server is started (default: setting player.server, else the embedded one).",
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                {
                    return uri;
                }

                result.AddError($"--server needs an http or https URL, not '{text}'");
                return null;
            },
        };

        var until = new Option<string?>("--until") { Description = "Stop a few frames after a log line containing this text (e.g. \"Lobby: panel open\"); exit code 3 when the run ends without it." };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Save the frame at the stop (or the last frame) as a PNG file." };
        var press = new Option<string[]>("--press") { Description = "Click the button named NAME about once a second while it is on screen, for unattended headless runs (repeatable)." };
        var traceEvents = new Option<bool>("--trace-events") { Description = "Write a log line for every update, network and maintenance event sent on the event bus." };
        var failOnError = new Option<bool>("--fail-on-error") { Description = "Exit with code 4 when an error or exception line was logged during the run (a script error, for example)." };

        command.Options.Add(headless);
        command.Options.Add(frames);
        command.Options.Add(settingsFile);
        command.Options.Add(overrides);
        command.Options.Add(server);
        command.Options.Add(until);
        command.Options.Add(screenshot);
        command.Options.Add(press);
        command.Options.Add(traceEvents);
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
            TraceEvents = result.GetValue(traceEvents),
            FailOnError = result.GetValue(failOnError),
        }));
    }
}
