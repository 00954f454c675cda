using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Shell.Resources;

/// <summary>
/// Scene object templates by request path, so instantiating the same template many times looks in the
/// bundles once (until <see cref="Release"/>).
/// </summary>
public sealed class ResPrefab
{
    public Dictionary<string, Prefeb> _prefab = new(StringComparer.Ordinal);

    /// <summary>
    /// A new instance of the template at <paramref name="path"/> (looked up by the asset loader's source rule),
    /// its name without "(Clone)". None, with an error, when the path is not a template.
    /// </summary>
    public SceneObject? LoadGameObject(string path, string bundle = "")
    {
        ArgumentNullException.ThrowIfNull(path);

        // A template whose bundle was released since it was cached is looked up again.
        if (!_prefab.TryGetValue(path, out var cached) || cached.PrefebObj.IsUnloaded)
        {
            if (ResouseManager.LoadAsset(path, bundle, out var res) is not SceneObjectTemplate template)
            {
                Log.Error("Target Obj is not Gameobject. ObjectName = " + path);
                return null;
            }

            cached = new Prefeb { Res = res, PrefebObj = template };
            _prefab[path] = cached;
        }

        var instance = cached.PrefebObj.Instantiate();
        instance.Name = instance.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        return instance;
    }

    /// <summary>Forgets every cached template (the templates themselves are not unloaded).</summary>
    public void Release() => _prefab.Clear();
}
