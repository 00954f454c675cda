using Marlow.Engine.Configuration;

namespace Marlow.Shell.Net;

/// <summary>
/// Time-outs of the shell's plain HTTP clients (settings "shell.http"): <see cref="BlockingMs"/> bounds a
/// request that holds its caller until the answer is in (the auxiliary helpers, which scripts call on the
/// main thread, and the segmented loader's size probe); <see cref="ReadMs"/> bounds each read of a body
/// that is streamed on a worker thread (the segmented loader's tasks). Without a bound a silent server
/// would freeze the game or leave a task waiting for ever.
/// </summary>
public sealed record HttpTimeouts(int BlockingMs, int ReadMs)
{
    public const string BlockingSetting = "shell.http.blockingTimeoutMs";
    public const string ReadSetting = "shell.http.readTimeoutMs";

    // The values of marlow.defaults.json, for settings that leave the section out.
    private const int DefaultBlockingMs = 10_000;
    private const int DefaultReadMs = 30_000;

    /// <summary>The time-outs of the settings now in force.</summary>
    public static HttpTimeouts Current => FromSettings(Settings.Current);

    /// <exception cref="SettingsException">A time-out is not a whole number of milliseconds above zero.</exception>
    public static HttpTimeouts FromSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new HttpTimeouts(Read(settings, BlockingSetting, DefaultBlockingMs), Read(settings, ReadSetting, DefaultReadMs));
    }

    private static int Read(Settings settings, string key, int fallback)
    {
        if (!settings.Has(key))
        {
            return fallback;
        }

        var text = settings.GetString(key);
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms > 0
            ? ms
            : throw new SettingsException($"setting {key} must be a whole number of milliseconds above 0, not \"{text}\"");
    }
}
