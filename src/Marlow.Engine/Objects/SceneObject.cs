using Marlow.Engine.Diagnostics;
using Marlow.Engine.Scenes;

namespace Marlow.Engine.Objects;

/// <summary>
/// An object of a scene: a name, an active flag, a <see cref="Transform"/> and further components.
/// A new object is a root object of the active scene. Everything here is for the main thread only.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);
    internal bool ActiveInHierarchyFlag;

    /// <summary>
    /// Outside the world: the tree of a template asset, or a copy under construction. Dormant objects get no
    /// notifications, are in no scene and are never found by <see cref="Find"/>.
    /// </summary>
    internal bool IsDormant;

    /// <summary>The scene this object is a root of; null for children and dormant objects.</summary>
    internal Scene? RootScene;

    private string _name;
    private bool _activeSelf = true;
    private Transform _transform;
    private int _layer;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "New Object")
        : this(name, dormant: false)
    {
    }

    /// <summary>Creates an active root object in the active scene and adds the given components in order.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name, dormant: false)
    {
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    internal SceneObject(string name, bool dormant)
    {
        _name = name ?? "";
        _transform = new Transform { Owner = this, Awakened = true };
        ComponentList.Add(_transform);
        IsDormant = dormant;
        if (!dormant)
        {
            AttachToSceneRoots(SceneManager.SceneForNewObjects);
            ActiveInHierarchyFlag = true;
        }
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is between 0 and 31");
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active by itself and through all its ancestors.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyFlag;

    public Transform Transform => _transform;

    /// <summary>The scene the object belongs to (that of its root); null for a template's objects.</summary>
    public Scene? Scene => _transform.Root.SceneObject.RootScene;

    /// <summary>Whether the object lives among the objects that survive scene changes.</summary>
    public bool SurvivesSceneChange => Scene is { IsPersistent: true };

    /// <summary>
    /// Activates or deactivates the object. Activating runs the pending creation notifications of its
    /// components and enables its behaviours; deactivating disables them and ends their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        if (!IsDestroyed)
        {
            Lifecycle.RefreshHierarchyActive(this);
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Keeps this object's tree through scene changes: its root object moves to the
    /// scene of surviving objects.
    /// </summary>
    public void MarkSurvivesSceneChange()
    {
        var root = _transform.Root.SceneObject;
        if (root.IsDormant || root.IsDestroyed)
        {
            Log.Error($"MarkSurvivesSceneChange: {Name} is not an object of a scene");
            return;
        }

        var persistent = SceneManager.PersistentScene;
        if (root.RootScene == persistent)
        {
            return;
        }

        root.DetachFromSceneRoots();
        root.AttachToSceneRoots(persistent);
    }

    /// <summary>Position among the root objects of the scene.</summary>
    internal int RootIndex
    {
        get => RootScene?.Roots.IndexOf(this) ?? 0;
        set
        {
            if (RootScene == null)
            {
                return;
            }

            var roots = RootScene.Roots;
            roots.Remove(this);
            roots.Insert(Math.Clamp(value, 0, roots.Count), this);
        }
    }

    internal void DetachFromSceneRoots()
    {
        RootScene?.Roots.Remove(this);
        RootScene = null;
    }

    internal void AttachToSceneRoots(Scene scene)
    {
        RootScene = scene;
        scene.Roots.Add(this);
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal void ReplaceTransform(Transform replacement)
    {
        var previous = _transform;
        replacement.Owner = this;
        replacement.Awakened = true;
        _transform = replacement;
        ComponentList[0] = replacement;
        previous.IsDestroyed = true;
        replacement.TakeOver(previous);
    }
}
