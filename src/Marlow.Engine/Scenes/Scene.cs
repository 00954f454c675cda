using Marlow.Engine.Objects;

namespace Marlow.Engine.Scenes;

/// <summary>
/// A loaded scene: a named set of root objects. Objects marked to survive scene changes live in a scene of
/// their own (<see cref="IsPersistent"/>), which no scene load replaces.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
        IsLoaded = true;
    }

    public string Name { get; }

    /// <summary>False once the scene was unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Whether this is the scene of the objects that survive scene changes.</summary>
    public bool IsPersistent { get; }

    public int RootCount => Roots.Count;

    /// <summary>A copy of the root objects, in order.</summary>
    public SceneObject[] GetRootObjects() => [.. Roots];

    /// <summary>Fills <paramref name="results"/> with the root objects without allocating a new list.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(Roots);
    }

    public override string ToString() => Name;
}
