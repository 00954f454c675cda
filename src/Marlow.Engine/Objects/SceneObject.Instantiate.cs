using Marlow.Engine.Scenes;

namespace Marlow.Engine.Objects;

public sealed partial class SceneObject
{
    /// <summary>
    /// Copies <paramref name="original"/> with its children, components and their stored fields (public
    /// fields and fields marked <c>[Serialized]</c>). References inside the copied tree are remapped to the
    /// copies; references outside stay. The copy is named after the original followed by "(Clone)".
    /// <para>
    /// Without a parent the copy becomes a root object of the active scene at the original's world
    /// placement. With a parent it keeps the original's local placement, unless
    /// <paramref name="worldPositionStays"/>. Creation notifications run before this returns, when the
    /// copy is active.
    /// </para>
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot copy the destroyed object {original.Name}");
        }

        if (parent != null && (parent.IsDestroyed || parent.SceneObject.IsDormant))
        {
            throw new InvalidOperationException($"cannot place a copy of {original.Name} under {parent.Name}: it is not an object of a scene");
        }

        var copy = ObjectCopier.CopyTree(original);
        copy.Name = original.Name + "(Clone)";
        if (parent == null || worldPositionStays)
        {
            // World placement of the original, computed before the copy is linked anywhere.
            var position = original.Transform.Position;
            var rotation = original.Transform.Rotation;
            Placement.Insert(copy, parent, parent?.SceneObject.Scene ?? SceneManager.SceneForNewObjects);
            copy.Transform.SetPositionAndRotation(position, rotation);
        }
        else
        {
            Placement.Insert(copy, parent, parent.SceneObject.Scene ?? SceneManager.SceneForNewObjects);
        }

        Lifecycle.ActivateTree(copy);
        return copy;
    }

    /// <summary>Copies the object of <paramref name="original"/> (see above) and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original.SceneObject;
        var index = source.ComponentList.IndexOf(original);
        var copy = Instantiate(source, parent, worldPositionStays);
        return (T)copy.ComponentList[index];
    }
}
