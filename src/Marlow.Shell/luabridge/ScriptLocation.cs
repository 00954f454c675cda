namespace Marlow.Shell.LuaBridge;

/// <summary>
/// Where a module lives in the script bundles: the bundle key (lower case) and the asset's file name. All
/// modules under one top directory share the bundle named after it; a module without a directory is keyed
/// by its own name, so it must carry its extension ("LuaMain.lua").
/// </summary>
public readonly record struct ScriptLocation(string BundleKey, string AssetName)
{
    private static readonly string[] Extensions = [".json", ".pb", ".lua"];

    /// <summary>
    /// Maps a module or file name: "FrameWork/Base/BaseRequire" → (framework, BaseRequire.lua),
    /// "Game.Ui.MainPanel" → (game, MainPanel.lua), "package_share/mconfig.json" → (package_share,
    /// mconfig.json), "LuaMain.lua" → (luamain, LuaMain.lua). A name with neither a directory nor a dot
    /// names no bundle and fails with <see cref="ArgumentException"/>.
    /// </summary>
    public static ScriptLocation Of(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string? extension = null;
        foreach (var candidate in Extensions)
        {
            if (fileName.EndsWith(candidate, StringComparison.Ordinal))
            {
                extension = candidate;
                break;
            }
        }

        var name = extension is null ? fileName : fileName[..fileName.IndexOf(extension, StringComparison.Ordinal)];
        var path = name.Replace('.', '/') + extension;

        string key;
        string asset;
        var slash = path.LastIndexOf('/');
        if (slash <= 0)
        {
            var dot = path.IndexOf('.', StringComparison.Ordinal);
            if (dot < 0)
            {
                throw new ArgumentException(
                    $"script '{fileName}' names no script bundle: a module outside a directory is looked up with its extension, as '{fileName}.lua'",
                    nameof(fileName));
            }

            key = path[..dot].ToLowerInvariant().Replace('/', '_');
            asset = path;
        }
        else
        {
            key = path[..path.IndexOf('/', StringComparison.Ordinal)].ToLowerInvariant();
            asset = path[(slash + 1)..];
        }

        if (!Extensions.Any(e => asset.EndsWith(e, StringComparison.Ordinal)))
        {
            asset += ".lua";
        }

        return new ScriptLocation(key, asset);
    }
}
