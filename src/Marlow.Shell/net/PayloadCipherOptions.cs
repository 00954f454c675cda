using Marlow.Engine.Configuration;

namespace Marlow.Shell.Net;

/// <summary>The payload cipher's key, read from the settings; it must match the server's and is never sent or logged.</summary>
public sealed record PayloadCipherOptions(string Key)
{
    public const string KeySetting = "shell.net.payloadKey";

    /// <summary>The options of the settings now in force.</summary>
    public static PayloadCipherOptions Current => FromSettings(Settings.Current);

    /// <exception cref="SettingsException">The key setting is missing or empty.</exception>
    public static PayloadCipherOptions FromSettings(Settings settings)
    {
        var key = settings.GetString(KeySetting);
        if (string.IsNullOrEmpty(key))
        {
            throw new SettingsException($"setting {KeySetting} is missing or empty: the payload cipher has no key");
        }

        return new PayloadCipherOptions(key);
    }

    // Keeps the key out of log lines that print the options.
    public override string ToString() => $"PayloadCipherOptions {{ Key = ({Key.Length} characters) }}";
}
