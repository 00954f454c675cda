using Marlow.Engine.Scenes;

namespace Marlow.Engine.Objects;

/// <summary>Brings dormant trees (copies, objects read from documents) into the world.</summary>
internal static class Placement
{
    /// <summary>
    /// Makes a dormant tree part of the world under <paramref name="parent"/>, or as a root object of
    /// <paramref name="scene"/>, and sets its activity flags. No notification runs yet: see
    /// <see cref="Lifecycle.ActivateTree"/>.
    /// </summary>
    public static void Insert(SceneObject root, Transform? parent, Scene scene)
    {
        Wake(root);
        if (parent != null)
        {
            parent.ChildList.Add(root.Transform);
            root.Transform.ParentLink = parent;
            root.Transform.MarkWorldDirty();
            root.Transform.RaiseParentChanged();
            parent.RaiseChildrenChanged();
        }
        else
        {
            root.AttachToSceneRoots(scene);
        }

        SetFlags(root, parent == null || parent.SceneObject.ActiveInHierarchyFlag);
    }

    private static void Wake(SceneObject obj)
    {
        obj.IsDormant = false;
        foreach (var child in obj.Transform.ChildList)
        {
            Wake(child.SceneObject);
        }
    }

    private static void SetFlags(SceneObject obj, bool parentActive)
    {
        obj.ActiveInHierarchyFlag = parentActive && obj.ActiveSelf;
        foreach (var child in obj.Transform.ChildList)
        {
            SetFlags(child.SceneObject, obj.ActiveInHierarchyFlag);
        }
    }
}
