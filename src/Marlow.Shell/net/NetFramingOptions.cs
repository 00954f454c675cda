using Marlow.Engine.Configuration;

namespace Marlow.Shell.Net;

/// <summary>The check salt of the packet check code, read from the settings; it must equal the server's and is never sent or logged.</summary>
public sealed record NetFramingOptions(string CheckSalt)
{
    public const string CheckSaltSetting = "shell.net.checkSalt";

    /// <summary>The options of the settings now in force.</summary>
    public static NetFramingOptions Current => FromSettings(Settings.Current);

    /// <exception cref="SettingsException">The salt setting is missing or empty.</exception>
    public static NetFramingOptions FromSettings(Settings settings)
    {
        var salt = settings.GetString(CheckSaltSetting);
        if (string.IsNullOrEmpty(salt))
        {
            throw new SettingsException($"setting {CheckSaltSetting} is missing or empty: packets cannot be signed");
        }

        return new NetFramingOptions(salt);
    }

    // Keeps the salt out of log lines that print the options.
    public override string ToString() => $"NetFramingOptions {{ CheckSalt = ({CheckSalt.Length} characters) }}";
}
