using Marlow.Engine.App;
using Marlow.Engine.Configuration;

namespace Marlow.Player;

/// <summary>
/// The player's settings (section "player"): which configuration server to use, and for the embedded
/// development server the content folder it packs and the cache folder of that pack.
/// </summary>
internal static class PlayerSettings
{
    public const string Server = "player.server";
    public const string Content = "player.contentDirectory";
    public const string PackCache = "player.packCacheDirectory";
    public const string StreamingDirectory = "engine.streamingDirectory";
    public const string DataDirectorySetting = "engine.dataDirectory";
    public const string PlatformSetting = "engine.platform";
    public const string StopTimeout = "player.stopTimeoutSeconds";
    public const string AnalyticsCollectorUrl = "analytics.collectorUrl";

    /// <summary>The demo content copied beside the executable at build time.</summary>
    public const string ShippedContentFolder = "demo";

    /// <summary>The configuration server's login configuration URL, or null for the embedded server.</summary>
    public static string? ServerUrl(Settings settings) =>
        settings.GetString(Server).Trim() is { Length: > 0 } url ? url : null;

    public static string ContentDirectory(Settings settings) =>
        settings.GetString(Content).Trim() is { Length: > 0 } folder
            ? Path.GetFullPath(folder)
            : Path.Combine(AppContext.BaseDirectory, ShippedContentFolder);

    /// <summary>
    /// The setting, else "&lt;content folder's name&gt;-pack" (so two content folders keep their own packs);
    /// relative paths lie under the data directory of <paramref name="settings"/>.
    /// </summary>
    public static string PackCacheDirectory(Settings settings)
    {
        var folder = settings.GetString(PackCache).Trim();
        if (folder.Length == 0)
        {
            folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(ContentDirectory(settings))) + "-pack";
        }

        return Path.IsPathRooted(folder) ? folder : Path.Combine(Application.PersistentDataPathFor(settings), folder);
    }

    /// <summary>How long a stop may take before the player exits anyway.</summary>
    public static TimeSpan StopTimeoutOf(Settings settings) =>
        TimeSpan.FromSeconds(Math.Clamp(settings.GetDouble(StopTimeout, 10), 1, 600));
}
