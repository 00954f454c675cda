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

    /// <summary>The demo content copied beside the executable at build time.</summary>
    public const string ShippedContentFolder = "demo";

    /// <summary>The configuration server's login configuration URL, or null for the embedded server.</summary>
    public static string? ServerUrl(Settings settings) =>
        settings.GetString(Server).Trim() is { Length: > 0 } url ? url : null;

    public static string ContentDirectory(Settings settings) =>
        settings.GetString(Content).Trim() is { Length: > 0 } folder
            ? Path.GetFullPath(folder)
            : Path.Combine(AppContext.BaseDirectory, ShippedContentFolder);

    /// <summary>Relative paths lie under the data directory of <paramref name="settings"/>.</summary>
    public static string PackCacheDirectory(Settings settings)
    {
        var folder = settings.GetString(PackCache).Trim();
        if (folder.Length == 0)
        {
            folder = "demo-pack";
        }

        return Path.IsPathRooted(folder) ? folder : Path.Combine(DataDirectory(settings), folder);
    }

    private static string DataDirectory(Settings settings)
    {
        var previous = Settings.Current;
        try
        {
            Settings.Current = settings;
            return Application.PersistentDataPath;
        }
        finally
        {
            Settings.Current = previous;
        }
    }
}
