/*
 * Defines two commands that each draw something and save one frame as a PNG. Each method builds
 * its options, restricts the names it accepts to the list kept by the class that does the drawing,
 * and sets an action that passes the parsed values to that class's Run. Nothing is drawn while the
 * commands are built.
 */
using System.CommandLine;

namespace Marlow.Player.CommandLine;

/// <summary>"render-check" and "shell-shot": frames of the engine and of the shell's screens saved as PNG files.</summary>
internal static class CheckCommands
{
    public static Command RenderCheck()
    {
        var screenshot = Screenshot();
        var frames = OptionParsers.PositiveCount("--frames", "Frames to run; the last is saved (default 3).");
        var headless = Headless();
        var scene = new Option<string>("--scene")
        {
            Description = "engine (the default), widgets (rounded images and a joystick), effects (a particle burst, lines, a lit and an unlit picture), " +
                          "mesh-effects (the camera's vignette, mirrored pictures, letter spacing), or the widget gallery a Lua script builds: list, carousel or floating.",
            DefaultValueFactory = _ => "engine",
        };
        // The Player prefix is needed because inside this class the bare name RenderCheck means
        // the method. A scene outside the list is a parse error, so Run is not reached.
        scene.AcceptOnlyFromAmong(Player.RenderCheck.Scenes);
        var command = new Command("render-check", "Draw one of the check scenes (by default the engine's: sprites, images, effects, Chinese and English text, a button) and save its last frame. " +
                                                  "Exit codes: 0 saved, 1 failure, 3 no display, 4 saved but the font lacks some of its characters.")
        {
            screenshot, frames, headless, scene,
        };
        // PositiveCount gives null when --frames is left out, so the default of 3 is applied here
        // and must agree with the option's description. FullName makes a relative path absolute.
        command.SetAction(result => Player.RenderCheck.Run(result.GetRequiredValue(screenshot).FullName, result.GetValue(frames) ?? 3, result.GetValue(headless), result.GetValue(scene) ?? "engine"));
        return command;
    }

    public static Command ShellShot()
    {
        var kind = new Argument<string>("screen") { Description = "maintenance, update or loading" };
        // The accepted names come from ShellShot, while the description above is separate text to
        // keep in step.
        kind.AcceptOnlyFromAmong(Player.ShellShot.Kinds);
        var screenshot = Screenshot();
        var headless = Headless();
        var command = new Command("shell-shot", "Show the maintenance dialog, the forced-update dialog, the loading screen or the update prompt without any server and save a frame. " +
                                                "Exit codes: 0 saved, 1 failure, 3 no display.")
        {
            kind, screenshot, headless,
        };
        command.SetAction(result => Player.ShellShot.Run(result.GetRequiredValue(kind), result.GetRequiredValue(screenshot).FullName, result.GetValue(headless)));
        return command;
    }

    /// <summary>
    /// Makes a new option on each call, so each command has its own. The file is not checked for
    /// existence, as it is about to be written.
    /// </summary>
    private static Option<FileInfo> Screenshot() => new("--screenshot") { Description = "The PNG file to write.", Required = true };

    private static Option<bool> Headless() => new("--headless") { Description = "Draw off-screen instead of in a window." };
}
