namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Names of the update server's manifests; each is also the preference key of its stored copy. Also the
/// packaged archive's name and the module configuration's.
/// </summary>
public static class ManifestNames
{
    public const string VersionJson = "version.json";
    public const string GameListJson = "gamelist.json";
    public const string FilesTxt = "files.txt";
    public const string SpriteAtlasTxt = "spriteAtlas.txt";

    /// <summary>A Lua package's module configuration, inside its package directory.</summary>
    public const string ModuleConfigJson = "mconfig.json";

    /// <summary>The content archive packaged with the application and unpacked on the first start.</summary>
    public const string DataZip = "data.zip";

    /// <summary>The four manifests in fetch order.</summary>
    public static readonly IReadOnlyList<string> All = [VersionJson, GameListJson, FilesTxt, SpriteAtlasTxt];
}
