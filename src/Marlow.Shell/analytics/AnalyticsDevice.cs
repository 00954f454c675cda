using System.Runtime.InteropServices;
using Marlow.Engine.App;
using Marlow.Engine.Configuration;

namespace Marlow.Shell.Analytics;

/// <summary>
/// What the OS-version rule reads about the device: the platform in force and the operating-system description.
/// On a desktop standing in for a phone the setting "analytics.device.operatingSystem" gives the phone's text
/// (for example "Android OS 13 / API-33 (TP1A.220624.014)").
/// </summary>
public static class AnalyticsDevice
{
    private static Func<RuntimePlatform>? _platform;
    private static Func<string>? _operatingSystem;

    public static RuntimePlatform Platform => _platform?.Invoke() ?? Application.Platform;

    public static string OperatingSystem
    {
        get
        {
            if (_operatingSystem != null)
            {
                return _operatingSystem();
            }

            var configured = Settings.Current.GetString("analytics.device.operatingSystem");
            return string.IsNullOrWhiteSpace(configured) ? RuntimeInformation.OSDescription : configured;
        }
    }

    /// <summary>The URL the application was opened with (setting "analytics.device.openUrl"); empty when none.</summary>
    public static string AbsoluteUrl => Settings.Current.GetString("analytics.device.openUrl");

    /// <summary>Replaces both readings (null restores the defaults).</summary>
    internal static void Override(Func<RuntimePlatform>? platform, Func<string>? operatingSystem)
    {
        _platform = platform;
        _operatingSystem = operatingSystem;
    }
}
