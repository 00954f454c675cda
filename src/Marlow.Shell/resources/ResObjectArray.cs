using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Resources;

/// <summary>
/// A collection of registered bundles by key (stored lower-cased). The release operations walk the entries
/// from the last to the first by index, so entries can be removed while walking.
/// </summary>
public sealed class ResObjectArray
{
    public const string DuplicateWarning = "Bundle添加重复";

    /// <summary>The bundles by lower-cased key, in the order they were first added.</summary>
    public OrderedDictionary<string, ResObject> _res = new(StringComparer.Ordinal);

    public OrderedDictionary<string, ResObject> GetObjs() => _res;

    /// <summary>
    /// Opens the bundle file at <paramref name="url"/> and registers it under <paramref name="keyname"/>. A key
    /// already present is warned about and its bundle released first. A file that cannot be opened fails with
    /// <see cref="ResourceBundleException"/>; the key is then left out.
    /// </summary>
    public void AddBundle(string keyname, string url, int moudleId)
    {
        ArgumentNullException.ThrowIfNull(keyname);
        ArgumentNullException.ThrowIfNull(url);
        var key = keyname.ToLowerInvariant();
        if (_res.TryGetValue(key, out var old))
        {
            Log.Warning(DuplicateWarning + url);
            old.Release();
        }

        try
        {
            _res[key] = new ResObject(url, moudleId);
        }
        catch
        {
            // The old bundle is gone already; a key left on it would claim a bundle that is not there.
            _res.Remove(key);
            throw;
        }
    }

    /// <summary>Registers a bundle already opened (by the update pipeline's asynchronous loads) likewise.</summary>
    public void AddBundle(string keyname, ResourceBundle bundle, int moudleId)
    {
        ArgumentNullException.ThrowIfNull(keyname);
        ArgumentNullException.ThrowIfNull(bundle);
        var key = keyname.ToLowerInvariant();
        var added = new ResObject(bundle, moudleId);
        if (_res.TryGetValue(key, out var old))
        {
            Log.Warning(DuplicateWarning + keyname);

            // Handing in the bundle that is already registered must not unload it.
            if (!ReferenceEquals(old.Bundle, bundle))
            {
                old.Release();
            }
        }

        _res[key] = added;
    }

    public bool Contains(string bundle) => bundle != null && _res.ContainsKey(bundle.ToLowerInvariant());

    /// <summary>The loaded bundle under the key (any case), or none.</summary>
    public ResourceBundle? GetBUndle(string keyname) => Find(keyname)?.Bundle;

    /// <summary>An asset of any kind from the bundle under the key (any case); see <see cref="ResObject.LoadPrefab"/>.</summary>
    public Asset? LoadPrefab(string path, string bundle) => Find(bundle)?.LoadPrefab(path);

    /// <summary>A text asset from the bundle under the key (any case); see <see cref="ResObject.LoadTA"/>.</summary>
    public TextAsset? LoadTextAsset(string path, string bundle) => Find(bundle)?.LoadTA(path);

    /// <summary>Releases every bundle and starts a new, empty map.</summary>
    public void Release()
    {
        foreach (var entry in _res.Values)
        {
            entry.Release();
        }

        _res = new OrderedDictionary<string, ResObject>(StringComparer.Ordinal);
    }

    /// <summary>Releases and removes every bundle of the module.</summary>
    public void ReleaseById(int moudleId)
    {
        for (var i = _res.Count - 1; i >= 0; i--)
        {
            var entry = _res.GetAt(i).Value;
            if (entry.moduleId == moudleId)
            {
                entry.Release();
                _res.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Releases and removes every bundle whose key contains none of the comma-separated pieces of
    /// <paramref name="filternames"/>. An empty piece is in every key, so an empty filter (or one with an empty
    /// piece) keeps everything.
    /// </summary>
    public void ReleaseFilter(string filternames)
    {
        var pieces = (filternames ?? "").Split(',');
        for (var i = _res.Count - 1; i >= 0; i--)
        {
            var (key, entry) = _res.GetAt(i);
            if (!pieces.Any(piece => key.Contains(piece, StringComparison.Ordinal)))
            {
                entry.Release();
                _res.RemoveAt(i);
            }
        }
    }

    /// <summary>Releases and removes the bundle under exactly <paramref name="bdname"/>; keys are lower case, so capitals match nothing.</summary>
    public void ReleaseByName(string bdname)
    {
        if (bdname != null && _res.Remove(bdname, out var entry))
        {
            entry.Release();
        }
    }

    private ResObject? Find(string keyname) =>
        keyname != null && _res.TryGetValue(keyname.ToLowerInvariant(), out var entry) ? entry : null;
}
