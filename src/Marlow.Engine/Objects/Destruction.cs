using Marlow.Engine.Diagnostics;
using Marlow.Engine.Routines;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Objects;

/// <summary>Destroying objects and components, at once or at the end of the frame.</summary>
internal static class Destruction
{
    private static readonly List<(EngineObject Target, double Due)> Delayed = [];
    private static List<EngineObject> _pending = [];
    private static List<EngineObject> _batch = [];

    public static void Request(EngineObject? target, float delaySeconds)
    {
        if (target == null || target.IsDestroyed || target.DestroyRequested)
        {
            return;
        }

        if (target is Transform)
        {
            Log.Error($"Destroy: the transform of \"{target.Name}\" cannot be removed; destroy its object instead");
            return;
        }

        if (delaySeconds > 0f)
        {
            Delayed.Add((target, Time.TimeSinceStartAsDouble + delaySeconds));
            return;
        }

        target.DestroyRequested = true;
        _pending.Add(target);
    }

    /// <summary>Runs the destructions requested during the frame, and those requested while they run.</summary>
    public static void ProcessEndOfFrame()
    {
        if (Delayed.Count > 0)
        {
            var now = Time.TimeSinceStartAsDouble;
            for (var i = 0; i < Delayed.Count; i++)
            {
                var (target, due) = Delayed[i];
                if (due <= now + RoutineScheduler.TimeTolerance)
                {
                    Delayed.RemoveAt(i--);
                    Request(target, 0f);
                }
            }
        }

        for (var round = 0; round < 64 && _pending.Count > 0; round++)
        {
            (_pending, _batch) = (_batch, _pending);
            foreach (var target in _batch)
            {
                DestroyNow(target);
            }

            _batch.Clear();
        }
    }

    public static void DestroyNow(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case SceneObject obj:
                DestroyObject(obj);
                return;
            case Transform:
                Log.Error($"DestroyImmediate: the transform of \"{target.Name}\" cannot be removed; destroy its object instead");
                return;
            case Component component:
                DestroyComponent(component);
                return;
        }
    }

    public static void Reset()
    {
        Delayed.Clear();
        _pending.Clear();
        _batch.Clear();
    }

    private static void DestroyComponent(Component component)
    {
        if (component.IsDestroyed || component.IsBeingDestroyed)
        {
            return;
        }

        component.IsBeingDestroyed = true;
        if (component is Behaviour b)
        {
            Lifecycle.RefreshLive(b);
            RoutineScheduler.StopAll(b);
            if (b.Awakened && (b.Overrides & Notifications.OnDestroy) != 0)
            {
                Lifecycle.Call(b, Notifications.OnDestroy);
            }
        }

        component.Owner?.ComponentList.Remove(component);
        component.IsDestroyed = true;
    }

    private static void DestroyObject(SceneObject root)
    {
        if (root.IsDestroyed || root.IsBeingDestroyed)
        {
            return;
        }

        var tree = new List<SceneObject>();
        CollectTree(root, tree);
        foreach (var obj in tree)
        {
            obj.IsBeingDestroyed = true;
            foreach (var c in obj.ComponentList)
            {
                c.IsBeingDestroyed = true;
            }
        }

        // Disable everything first, then destroy notifications: an OnDestroy never sees a live sibling.
        foreach (var obj in tree)
        {
            foreach (var c in obj.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                {
                    Lifecycle.RefreshLive(b);
                    RoutineScheduler.StopAll(b);
                }
            }
        }

        foreach (var obj in tree)
        {
            foreach (var c in obj.ComponentList.ToArray())
            {
                if (c is Behaviour { Awakened: true } b && (b.Overrides & Notifications.OnDestroy) != 0)
                {
                    Lifecycle.Call(b, Notifications.OnDestroy);
                }
            }
        }

        var parent = root.Transform.ParentLink;
        if (parent != null)
        {
            parent.ChildList.Remove(root.Transform);
            root.Transform.ParentLink = null;
            parent.RaiseChildrenChanged();
        }
        else
        {
            root.DetachFromSceneRoots();
        }

        foreach (var obj in tree)
        {
            obj.ActiveInHierarchyFlag = false;
            obj.IsDestroyed = true;
            foreach (var c in obj.ComponentList)
            {
                c.IsDestroyed = true;
            }
        }
    }

    private static void CollectTree(SceneObject obj, List<SceneObject> tree)
    {
        tree.Add(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            CollectTree(child.SceneObject, tree);
        }
    }
}
