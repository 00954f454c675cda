using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Bundles;
using Marlow.Shell.Resources;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// The script store: turns a module name into the bytes of a script. From script bundles (registered by
/// the update pipeline and the module loader, keyed by lower-case bundle key) with the scramble undone, or,
/// when <see cref="beZip"/> is off, from the first match along the search paths. Created on first use;
/// its lists and map are used from the main thread only.
/// </summary>
public class LuaFileManager : Singleton<LuaFileManager>
{
    /// <summary>Read scripts from script bundles; false: from the search paths. Only scripts turn it off.</summary>
    public bool beZip = true;

    private readonly List<string> searchPaths = [];
    private readonly Dictionary<string, ResourceBundle> zipMap = new(StringComparer.Ordinal);

    /// <summary>Path patterns, each with "?" where the module name goes, tried in order.</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Script bundles by key; an unloaded bundle stays listed but counts as absent.</summary>
    public IReadOnlyDictionary<string, ResourceBundle> ZipMap => zipMap;

    /// <summary>
    /// Unloads, with every object loaded from them, the script bundles whose key occurs anywhere in
    /// <paramref name="bundleName"/> ("lua_fight.asset3d" unloads "lua_fight" and "lua"). Their entries stay.
    /// </summary>
    public virtual void Dispose(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (!HasInstance)
        {
            return;
        }

        foreach (var (key, bundle) in zipMap)
        {
            if (bundle.IsLoaded && bundleName.Contains(key, StringComparison.Ordinal))
            {
                bundle.Unload(true);
            }
        }
    }

    /// <summary>Forgets the store (the next use makes a fresh, empty one) and unloads every script bundle.</summary>
    public virtual void Dispose()
    {
        if (!HasInstance)
        {
            return;
        }

        ForgetInstance();
        searchPaths.Clear();
        foreach (var bundle in zipMap.Values)
        {
            bundle.Unload(true);
        }

        zipMap.Clear();
    }

    /// <summary>The bytes of a module: from the script bundles, or along the search paths; null when absent.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (beZip)
        {
            return ReadZipFile(fileName);
        }

        var path = FindFile(fileName);
        return !string.IsNullOrEmpty(path) && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// The plain bytes of a script, configuration or descriptor file from its script bundle (see
    /// <see cref="ScriptLocation.Of"/>), or null when the bundle is missing or unloaded or has no such text
    /// asset. The asset is released as soon as its bytes are taken. A name that maps to no bundle, and a
    /// stored text too short for the scramble test, fail with an exception.
    /// </summary>
    public byte[]? ReadZipFile(string fileName)
    {
        var location = ScriptLocation.Of(fileName);
        if (!zipMap.TryGetValue(location.BundleKey, out var bundle) || !bundle.IsLoaded)
        {
            return null;
        }

        if (bundle.LoadAsset<TextAsset>(location.AssetName) is not { } asset)
        {
            return null;
        }

        var bytes = asset.Bytes;
        bundle.UnloadAsset(asset);
        return ScriptScramble.Current.Unscramble(bytes);
    }

    /// <summary>
    /// The first existing file along the search paths for a module name ("" for an empty name). A rooted
    /// path is returned as it is, with ".lua" added when missing; null when no candidate exists.
    /// </summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return string.Empty;
        }

        if (Path.IsPathRooted(fileName))
        {
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        }

        if (fileName.EndsWith(".lua", StringComparison.Ordinal))
        {
            fileName = fileName[..^".lua".Length];
        }

        foreach (var pattern in searchPaths)
        {
            var candidate = pattern.Replace("?", fileName, StringComparison.Ordinal);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Adds a path pattern first or last; false (and no change) when it is listed already.</summary>
    public bool AddSearchPath(string path, bool front = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (searchPaths.Contains(path))
        {
            return false;
        }

        if (front)
        {
            searchPaths.Insert(0, path);
        }
        else
        {
            searchPaths.Add(path);
        }

        return true;
    }

    public bool RemoveSearchPath(string path) => searchPaths.Remove(path);

    /// <summary>Stores a script bundle under a key as given, replacing an earlier one without unloading it.</summary>
    public void AddSearchBundle(string name, ResourceBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bundle);
        zipMap[name] = bundle;
    }

    /// <summary>Registers an opened script bundle under its name in lower case; a null bundle is ignored.</summary>
    public void AddBundle(string bundleName, ResourceBundle? bundle)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (bundle != null)
        {
            AddSearchBundle(bundleName.ToLowerInvariant(), bundle);
        }
    }

    /// <summary>
    /// Opens the script bundle file <paramref name="bundleName"/> (lower-cased) of the download directory and
    /// registers it under its name without ".asset3d", lower-cased. A missing or unreadable file adds nothing.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var path = AppConfig.DataPath + AppConfig.OsDir + "/" + bundleName.ToLowerInvariant();
        if (!File.Exists(path))
        {
            return;
        }

        ResourceBundle bundle;
        try
        {
            bundle = ResourceBundle.LoadFromFile(path);
        }
        catch (ResourceBundleException)
        {
            // Like a missing file: the module's scripts are simply not there.
            return;
        }

        AddSearchBundle(bundleName.Replace(AppConfig.ExtName, "", StringComparison.Ordinal).ToLowerInvariant(), bundle);
    }

    /// <summary>The bytes of a descriptor set: from the script bundles in bundle mode, else from the script directory.</summary>
    public byte[]? LoadPBFile(string pbPath)
    {
        ArgumentNullException.ThrowIfNull(pbPath);
        if (AppConfig.LuaBundleMode)
        {
            return ReadZipFile(pbPath);
        }

        var path = AppConfig.LuaAssetsDir + pbPath;
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// The text of a text asset of the asset loader's bundle <paramref name="bdName"/> (see
    /// <see cref="ResouseManager.LoadTextAsset"/>), unscrambled when it carries the marker. The asset is
    /// released at once. A missing asset fails with <see cref="FileNotFoundException"/>.
    /// </summary>
    public string GetZipJson(string name, string bdName)
    {
        var asset = ResouseManager.LoadTextAsset(name, bdName, out var builtIn)
            ?? throw new FileNotFoundException($"text asset '{name}' is not in resource bundle '{bdName}'", name);
        var bytes = asset.Bytes;
        if (builtIn)
        {
            BuiltInResources.UnloadAsset(asset);
        }
        else
        {
            // The scene collection is asked first; releasing from both covers whichever served it.
            ResouseManager._scene.GetBUndle(bdName)?.UnloadAsset(asset);
            ResouseManager._share.GetBUndle(bdName)?.UnloadAsset(asset);
        }

        return Encoding.UTF8.GetString(ScriptScramble.Current.Unscramble(bytes));
    }
}
