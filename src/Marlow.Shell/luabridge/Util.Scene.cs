using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// Scene-object look-ups for the scripts. The component helpers come generic (for host code) and with the
/// component type's name (for scripts, which cannot name a generic argument).
/// </summary>
public static partial class Util
{
    /// <summary>The descendant at the relative path, or none.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => go == null ? null : Child(go.Transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode) => go?.Find(subnode)?.SceneObject;

    /// <summary>The object at <paramref name="subnode"/> looked up from the parent (a sibling path), or none.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => go == null ? null : Peer(go.Transform, subnode);

    public static SceneObject? Peer(Transform? go, string subnode) => go?.Parent?.Find(subnode)?.SceneObject;

    /// <summary>Component <typeparamref name="T"/> on the descendant at <paramref name="subnode"/>; none for a none object or a missing descendant.</summary>
    public static T? Get<T>(SceneObject? go, string subnode)
        where T : class =>
        go == null ? null : Get<T>(go.Transform, subnode);

    public static T? Get<T>(Transform? go, string subnode)
        where T : class =>
        go?.Find(subnode)?.SceneObject.GetComponent<T>();

    /// <summary>Component <typeparamref name="T"/> on the descendant of a component's object; the descendant must exist.</summary>
    public static T? Get<T>(Component go, string subnode)
        where T : class =>
        (go.Transform.Find(subnode) ?? throw new ArgumentException($"Util.Get: {go.Name} has no descendant '{subnode}'", nameof(subnode))).SceneObject.GetComponent<T>();

    /// <summary>The component of the named type on the descendant at <paramref name="subnode"/>, or none.</summary>
    public static Component? Get(SceneObject? go, string subnode, string componentType) =>
        go?.Transform.Find(subnode)?.SceneObject.GetComponent(ComponentTypes.Resolve(componentType));

    public static Component? Get(Transform? go, string subnode, string componentType) =>
        go?.Find(subnode)?.SceneObject.GetComponent(ComponentTypes.Resolve(componentType));

    /// <summary>None for a none object; otherwise every <typeparamref name="T"/> on it is destroyed and a fresh one added.</summary>
    public static T? Add<T>(SceneObject? go)
        where T : Component
    {
        if (go == null)
        {
            return null;
        }

        foreach (var old in go.GetComponents<T>())
        {
            EngineObject.DestroyImmediate(old);
        }

        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go)
        where T : Component =>
        go == null ? null : Add<T>(go.SceneObject);

    /// <summary>The named component type, replaced fresh on the object (see <see cref="Add{T}(SceneObject)"/>).</summary>
    public static Component? Add(SceneObject? go, string componentType)
    {
        if (go == null)
        {
            return null;
        }

        var type = ComponentTypes.Resolve(componentType);
        foreach (var old in go.GetComponents<Component>().Where(type.IsInstanceOfType).ToArray())
        {
            EngineObject.DestroyImmediate(old);
        }

        return go.AddComponent(type);
    }

    /// <summary>Destroys every child, last to first, at the end of the frame.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null)
        {
            return;
        }

        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(go.GetChild(i).SceneObject);
        }
    }

    /// <summary>Destroys every child after <paramref name="time"/> seconds.</summary>
    public static void DeleteObjsChildren(Transform? node, float time = 0f)
    {
        if (node == null)
        {
            return;
        }

        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(node.GetChild(i).SceneObject, time);
        }
    }

    /// <summary>A new instance, or none when instantiating fails (reported through <see cref="ThrowLuaException"/>).</summary>
    public static SceneObject? InstantiateObject(SceneObject? template)
    {
        try
        {
            return SceneObject.Instantiate(template ?? throw new ArgumentNullException(nameof(template), "there is no template to instantiate"));
        }
        catch (Exception e)
        {
            ThrowLuaException("InstantiateObject: " + e.Message, e);
            return null;
        }
    }

    /// <summary>Index of the first material whose name contains <paramref name="materialName"/>, else −1.</summary>
    public static int FindMaterial(Material?[] materials, string materialName)
    {
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i] is { } m && m.Name.Contains(materialName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The named state of a legacy animation component (none when it has no such state).</summary>
    public static LegacyAnimationState? GetAnimationState(LegacyAnimation anim, string name) => anim[name];

    public static void AddButtonListener(Button btn, Action callback) => btn.OnClick.AddListener(callback);

    public static void RemoveButtonListener(Button btn, Action callback) => btn.OnClick.RemoveListener(callback);
}
