using Marlow.Engine.Scenes;

namespace Marlow.Engine.Objects;

public sealed partial class SceneObject
{
    /// <summary>
    /// The first active object named <paramref name="name"/> in the loaded scenes (the surviving objects
    /// included), depth first. A name with "/" is a path: "Canvas/BtnUrl" is a BtnUrl whose parent is a
    /// Canvas, and a leading "/" anchors the path at a root object. Null when none matches.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var anchored = name.StartsWith('/');
        var segments = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            return null;
        }

        foreach (var scene in SceneManager.SearchOrder())
        {
            foreach (var root in scene.Roots)
            {
                var found = FindActive(root, segments, anchored);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The first active object with the given tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in SceneManager.SearchOrder())
        {
            foreach (var root in scene.Roots)
            {
                var found = FindTagged(root, tag);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string[] segments, bool anchored)
    {
        if (!obj.ActiveInHierarchyFlag)
        {
            return null;
        }

        if (obj.Name == segments[^1] && MatchesPath(obj, segments, anchored))
        {
            return obj;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindActive(child.SceneObject, segments, anchored);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static bool MatchesPath(SceneObject obj, string[] segments, bool anchored)
    {
        var t = obj.Transform;
        for (var i = segments.Length - 2; i >= 0; i--)
        {
            t = t.ParentLink;
            if (t == null || t.SceneObject.Name != segments[i])
            {
                return false;
            }
        }

        return !anchored || t.ParentLink == null;
    }

    private static SceneObject? FindTagged(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchyFlag)
        {
            return null;
        }

        if (obj.Tag == tag)
        {
            return obj;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindTagged(child.SceneObject, tag);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
