using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Resources;

/// <summary>
/// One registered resource bundle with its asset names, read once at registration. Assets are found by
/// their path under the bundle's project folder: a bundle named "lobby_ui" holds its assets under
/// "Assets/ResProject/lobby/Resources/".
/// </summary>
public sealed class ResObject
{
    /// <summary>Asset path inside a bundle: {0} project folder, {1} path under "Resources" without extension, {2} extension.</summary>
    public const string fullpath = "Assets/ResProject/{0}/Resources/{1}.{2}";

    /// <summary>The same pattern, used for text assets.</summary>
    public const string TextAssetfullpath = "Assets/ResProject/{0}/Resources/{1}.{2}";

    private ResourceBundle? _ab;

    /// <summary>Every asset name as the bundle lists them: full project paths in lower case, with extension.</summary>
    public string[] assetNames;

    /// <summary>Declared for scripts; the shell does not set it.</summary>
    public string? Url;

    /// <summary>The game module that loaded the bundle (1 = lobby).</summary>
    public int moduleId;

    /// <summary>Opens the bundle file at <paramref name="path"/>; a file that cannot be opened fails with <see cref="ResourceBundleException"/>.</summary>
    public ResObject(string path, int moduleId)
        : this(ResourceBundle.LoadFromFile(path), moduleId)
    {
    }

    public ResObject(ResourceBundle bundle, int moduleId)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (!bundle.IsLoaded)
        {
            throw new ArgumentException($"resource bundle '{bundle.Name}' was unloaded and cannot be registered", nameof(bundle));
        }

        _ab = bundle;
        assetNames = bundle.GetAllAssetNames();
        this.moduleId = moduleId;
    }

    /// <summary>The loaded bundle; none after <see cref="Release"/>.</summary>
    public ResourceBundle? Bundle => _ab;

    /// <summary>The bundle's project folder: its own name up to the first "_" (the whole name when it has none).</summary>
    public string Folder => FolderOf(_ab?.Name ?? "");

    /// <summary>
    /// An asset of any kind by its path under the project folder's "Resources", extension optional. Names are
    /// compared without extension, so of two assets that differ only in extension the first listed wins.
    /// None when nothing matches or the bundle was released.
    /// </summary>
    public Asset? LoadPrefab(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_ab is not { } bundle)
        {
            return null;
        }

        var parts = path.Split('.');
        var (name, extension) = parts.Length == 2 ? (parts[0], parts[1]) : (path, "");
        var wanted = BeforeFirstDot(string.Format(fullpath, Folder, name, extension).ToLowerInvariant());
        foreach (var assetName in assetNames)
        {
            if (StemEquals(assetName, wanted))
            {
                return Load(bundle, assetName, typeof(Asset));
            }
        }

        return null;
    }

    /// <summary>
    /// A text asset by its exact path under the project folder's "Resources", extension required
    /// (<see cref="ArgumentException"/> without one). None when the bundle does not list it or was released.
    /// </summary>
    public TextAsset? LoadTA(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_ab is not { } bundle)
        {
            return null;
        }

        var parts = path.Split('.');
        if (parts.Length < 2)
        {
            throw new ArgumentException($"text asset path '{path}' has no extension; text assets are looked up with theirs", nameof(path));
        }

        var built = string.Format(TextAssetfullpath, Folder, parts[0], parts[1]);
        return Array.IndexOf(assetNames, built.ToLowerInvariant()) >= 0 ? Load(bundle, built, typeof(TextAsset)) as TextAsset : null;
    }

    /// <summary>Unloads the bundle together with every object loaded from it; later calls do nothing.</summary>
    public void Release()
    {
        var bundle = _ab;
        _ab = null;
        bundle?.Unload(true);
    }

    internal static string FolderOf(string bundleName)
    {
        var cut = bundleName.IndexOf('_');
        return cut < 0 ? bundleName : bundleName[..cut];
    }

    // The walk runs over every name of the bundle; comparing spans keeps it free of allocations.
    private static bool StemEquals(string assetName, string stem)
    {
        var dot = assetName.IndexOf('.');
        var assetStem = dot < 0 ? assetName.AsSpan() : assetName.AsSpan(0, dot);
        return assetStem.SequenceEqual(stem);
    }

    private static string BeforeFirstDot(string text)
    {
        var dot = text.IndexOf('.');
        return dot < 0 ? text : text[..dot];
    }

    // Stored data that cannot be read is the bundle's fault, not the caller's: it is logged and gives none.
    private static Asset? Load(ResourceBundle bundle, string name, Type type)
    {
        try
        {
            return bundle.LoadAsset(name, type);
        }
        catch (Exception e) when (e is ResourceBundleException or AssetFormatException)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
