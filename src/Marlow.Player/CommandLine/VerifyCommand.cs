/*
 * Defines a subcommand that reuses the player's settings, override and data directory options to
 * find the installation, then hands the check to InstallationVerify.Run. The value Run returns
 * becomes the exit code.
 */
using System.CommandLine;

namespace Marlow.Player.CommandLine;

/// <summary>"marlow verify": checks an installation's downloaded files against its file list.</summary>
internal static class VerifyCommand
{
    public static Command Create()
    {
        var settingsFile = OptionParsers.ExistingFile("--settings", "A settings file laid over the defaults (default: marlow.settings.json in the data directory).");
        var overrides = OptionParsers.SettingOverrides("Override one setting, section.key=value (repeatable); the key must be one of the defaults file's.");
        var dataDirectory = new Option<DirectoryInfo?>("--data-dir") { Description = "The data directory whose installation is checked (the setting engine.dataDirectory)." };
        // The initializer registers the options on the command; one left out of it would not be
        // recognised when parsing.
        var command = new Command("verify", "Check every installed file's MD5 against the stored file list; a file that differs is deleted and its record dropped, so the next start downloads it again. " +
                                            "Exit codes: 0 checked (nothing damaged), 1 failure, 2 bad command line or settings, 7 damaged files found and removed.")
        {
            settingsFile, overrides, dataDirectory,
        };
        // Only the options above can vary: headless is fixed to true and the frame limit to null.
        // The output and error writers come from the invocation, so a caller that redirects them
        // receives the messages.
        command.SetAction(result => InstallationVerify.Run(
            new PlayerOptions(true, null, result.GetValue(settingsFile)?.FullName, result.GetValue(overrides) ?? [])
            {
                DataDirectory = result.GetValue(dataDirectory)?.FullName,
            },
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return command;
    }
}
