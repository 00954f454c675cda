using Marlow.Engine.BuiltIn;
using Marlow.Engine.Bundles;
using Marlow.Engine.Serialization;

namespace Marlow.Shell.Resources;

/// <summary>
/// The one place the shell and the scripts load assets through: the built-in resources, and resource bundles
/// registered in two collections, the shared one (the lobby's bundles, module 1, which the general release
/// leaves alone) and the scene one (every other module's, released at each scene change). Which source is
/// tried first follows <see cref="AppConfig.ResBundleMode"/>. Main thread only.
/// </summary>
public static partial class ResouseManager
{
    /// <summary>The lobby's module id: its bundles live in the shared collection.</summary>
    public const int LobbyModuleId = 1;

    /// <summary>Shared collection: bundles of module 1.</summary>
    public static readonly ResObjectArray _share = new();

    /// <summary>Scene collection: bundles of every other module.</summary>
    public static readonly ResObjectArray _scene = new();

    /// <summary>Cache of loaded scene object templates.</summary>
    public static readonly ResPrefab _prefab = new();

    static ResouseManager()
    {
        // Templates decode only once their decoder is registered; the frame loop does it too, but loads may come first.
        DocumentDecoders.Register();
        BuiltInResources.Initialize();
    }

    /// <summary>Opens the bundle file at <paramref name="url"/> and adds it to the shared (<paramref name="share"/>) or scene collection.</summary>
    public static void AddBundle(string keyname, string url, bool share, int moudleId) =>
        Collection(share).AddBundle(keyname, url, moudleId);

    /// <summary>Adds an already opened bundle to the shared (<paramref name="share"/>) or scene collection.</summary>
    public static void AddBundle(string keyname, ResourceBundle bundle, bool share, int moudleId) =>
        Collection(share).AddBundle(keyname, bundle, moudleId);

    /// <summary>Whether the collection holds the key; <paramref name="url"/> is not used.</summary>
    public static bool ContainsBundle(string keyname, string? url, bool share) => Collection(share).Contains(keyname);

    public static OrderedDictionary<string, ResObject> GetShareObjs() => _share.GetObjs();

    public static OrderedDictionary<string, ResObject> GetSceneObjs() => _scene.GetObjs();

    /// <summary>Releases every bundle of the module (module 1 in the shared collection, others in the scene one).</summary>
    public static void UnloadBundleById(int moudleId)
    {
        CollectionOf(moudleId).ReleaseById(moudleId);
        UnloadUnused();
    }

    /// <summary>Releases one bundle by its exact key (no lower-casing), in the collection the module id chooses.</summary>
    public static void UnloadBundleByName(int moudleId, string bdname)
    {
        CollectionOf(moudleId).ReleaseByName(bdname);
        UnloadUnused();
    }

    /// <summary>Releases every bundle of the chosen collection whose key contains none of the comma-separated pieces.</summary>
    public static void UnloadBundleFilter(int moudleId, string filternames)
    {
        CollectionOf(moudleId).ReleaseFilter(filternames);
        UnloadUnused();
    }

    /// <summary>The scene change release: empties the template cache and releases the whole scene collection.</summary>
    public static void Release()
    {
        _prefab.Release();
        _scene.Release();
        UnloadUnused();
    }

    private static ResObjectArray Collection(bool share) => share ? _share : _scene;

    private static ResObjectArray CollectionOf(int moudleId) => moudleId == LobbyModuleId ? _share : _scene;

    private static void UnloadUnused()
    {
        BuiltInResources.UnloadUnusedAssets();
        GC.Collect();
    }
}
