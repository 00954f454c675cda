namespace Marlow.Engine.Assets;

/// <summary>A container that can hold scenes: the built-in resources, or a loaded scene bundle.</summary>
public interface ISceneSource
{
    /// <summary>Finds the stored scene document by scene name (the file name without folder and extension).</summary>
    bool TryGetScene(string sceneName, out AssetData? data);
}

/// <summary>
/// Where the scene manager looks for scenes by name. Built-in resources register once; a scene bundle
/// registers when it is opened and unregisters when it is unloaded. Later registrations are searched first,
/// so a downloaded scene bundle wins over a built-in scene of the same name.
/// </summary>
public static class SceneSources
{
    private static readonly object Gate = new();
    private static ISceneSource[] _sources = [];

    public static void Register(ISceneSource source)
    {
        lock (Gate)
        {
            if (!_sources.Contains(source))
            {
                _sources = [.. _sources, source];
            }
        }
    }

    public static void Unregister(ISceneSource source)
    {
        lock (Gate)
        {
            _sources = _sources.Where(s => s != source).ToArray();
        }
    }

    public static bool TryFind(string sceneName, out AssetData? data)
    {
        var sources = Volatile.Read(ref _sources);
        for (var i = sources.Length - 1; i >= 0; i--)
        {
            if (sources[i].TryGetScene(sceneName, out data))
            {
                return true;
            }
        }

        data = null;
        return false;
    }
}
