using Marlow.Engine.Diagnostics;
using Marlow.Engine.Routines;

namespace Marlow.Engine.Objects;

/// <summary>
/// The notification rules: creation, enable and disable as objects and behaviours change state, the
/// first-frame queue, and the flat per-frame lists the frame loop runs.
/// </summary>
internal static class Lifecycle
{
    internal static readonly BehaviourList Updates = new(ListSlot.Update);
    internal static readonly BehaviourList LateUpdates = new(ListSlot.LateUpdate);
    internal static readonly BehaviourList FixedUpdates = new(ListSlot.FixedUpdate);
    internal static readonly BehaviourList PauseListeners = new(ListSlot.Pause);
    internal static readonly BehaviourList FocusListeners = new(ListSlot.Focus);

    private static readonly Stack<List<SceneObject>> SpareLists = new();
    private static List<Behaviour> _startQueue = [];
    private static List<Behaviour> _startBatch = [];

    /// <summary>Recomputes whether <paramref name="obj"/> and its tree are active and notifies what changed.</summary>
    public static void RefreshHierarchyActive(SceneObject obj)
    {
        if (obj.IsDormant || obj.IsDestroyed)
        {
            return;
        }

        var parent = obj.Transform.ParentLink;
        var active = obj.ActiveSelf && (parent == null || parent.SceneObject.ActiveInHierarchyFlag);
        if (active == obj.ActiveInHierarchyFlag)
        {
            return;
        }

        // Set the flags of the whole tree first, so every notification sees the final state.
        var changed = SpareLists.Count > 0 ? SpareLists.Pop() : [];
        Collect(obj, active, changed);
        try
        {
            foreach (var o in changed)
            {
                if (o.ActiveInHierarchyFlag != active || o.IsDestroyed)
                {
                    continue;
                }

                if (active)
                {
                    ActivateComponents(o);
                }
                else
                {
                    DeactivateComponents(o);
                }
            }
        }
        finally
        {
            changed.Clear();
            SpareLists.Push(changed);
        }
    }

    /// <summary>Puts a newly placed tree into the world: runs creation and enable notifications, depth first.</summary>
    public static void ActivateTree(SceneObject root)
    {
        if (!root.ActiveInHierarchyFlag)
        {
            return;
        }

        var list = SpareLists.Count > 0 ? SpareLists.Pop() : [];
        CollectActive(root, list);
        try
        {
            foreach (var o in list)
            {
                if (o.ActiveInHierarchyFlag && !o.IsDestroyed)
                {
                    ActivateComponents(o);
                }
            }
        }
        finally
        {
            list.Clear();
            SpareLists.Push(list);
        }
    }

    /// <summary>A component on an active object: creation notification once, then enable when it applies.</summary>
    public static void Activate(Component component)
    {
        if (component.IsDestroyed || component.IsBeingDestroyed)
        {
            return;
        }

        if (component is not Behaviour behaviour)
        {
            component.Awakened = true;
            return;
        }

        if (!behaviour.Awakened)
        {
            behaviour.Awakened = true;
            if ((behaviour.Overrides & Notifications.Awake) != 0)
            {
                Call(behaviour, Notifications.Awake);
            }
        }

        RefreshLive(behaviour);
    }

    /// <summary>Brings a behaviour's enabled state in line: enable or disable notification, list membership.</summary>
    public static void RefreshLive(Behaviour b)
    {
        var live = b.Enabled && b.Awakened && !b.IsDestroyed && !b.IsBeingDestroyed && b.Owner is { ActiveInHierarchyFlag: true };
        if (live == b.Live)
        {
            return;
        }

        b.Live = live;
        var overrides = b.Overrides;
        if (live)
        {
            if (b.Started)
            {
                Register(b);
            }
            else if (!b.StartQueued)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }

            if ((overrides & Notifications.OnApplicationPause) != 0)
            {
                PauseListeners.Add(b);
            }

            if ((overrides & Notifications.OnApplicationFocus) != 0)
            {
                FocusListeners.Add(b);
            }

            if ((overrides & Notifications.OnEnable) != 0)
            {
                Call(b, Notifications.OnEnable);
            }
        }
        else
        {
            Updates.Remove(b);
            LateUpdates.Remove(b);
            FixedUpdates.Remove(b);
            PauseListeners.Remove(b);
            FocusListeners.Remove(b);
            if ((overrides & Notifications.OnDisable) != 0)
            {
                Call(b, Notifications.OnDisable);
            }
        }
    }

    /// <summary>First-frame notifications for the behaviours that became active since the last call.</summary>
    public static void RunStarts()
    {
        // Behaviours created during a Start also start in this frame; the bound stops a runaway chain.
        for (var round = 0; round < 64 && _startQueue.Count > 0; round++)
        {
            (_startQueue, _startBatch) = (_startBatch, _startQueue);
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                b.StartQueued = false;
                if (!b.Live || b.Started)
                {
                    continue;
                }

                b.Started = true;
                if ((b.Overrides & Notifications.Start) != 0)
                {
                    Call(b, Notifications.Start);
                }

                if (b.Live)
                {
                    Register(b);
                }
            }

            _startBatch.Clear();
        }
    }

    public static void Call(Behaviour b, Notifications which)
    {
        try
        {
            switch (which)
            {
                case Notifications.Awake: b.CallAwake(); break;
                case Notifications.OnEnable: b.CallOnEnable(); break;
                case Notifications.Start: b.CallStart(); break;
                case Notifications.OnDisable: b.CallOnDisable(); break;
                case Notifications.OnDestroy: b.CallOnDestroy(); break;
                default: throw new ArgumentOutOfRangeException(nameof(which), which, null);
            }
        }
        catch (Exception e)
        {
            Log.Exception($"{b.GetType().Name}.{which} on \"{b.Name}\"", e);
        }
    }

    public static void Reset()
    {
        Updates.Clear();
        LateUpdates.Clear();
        FixedUpdates.Clear();
        PauseListeners.Clear();
        FocusListeners.Clear();
        _startQueue.Clear();
        _startBatch.Clear();
    }

    private static void Register(Behaviour b)
    {
        var overrides = b.Overrides;
        if ((overrides & Notifications.Update) != 0)
        {
            Updates.Add(b);
        }

        if ((overrides & Notifications.LateUpdate) != 0)
        {
            LateUpdates.Add(b);
        }

        if ((overrides & Notifications.FixedUpdate) != 0)
        {
            FixedUpdates.Add(b);
        }
    }

    private static void ActivateComponents(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count && obj.ActiveInHierarchyFlag; i++)
        {
            Activate(components[i]);
        }
    }

    private static void DeactivateComponents(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count && !obj.ActiveInHierarchyFlag; i++)
        {
            if (components[i] is Behaviour b)
            {
                RefreshLive(b);
                RoutineScheduler.StopAll(b);
            }
        }
    }

    private static void Collect(SceneObject obj, bool active, List<SceneObject> changed)
    {
        obj.ActiveInHierarchyFlag = active;
        changed.Add(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            var c = child.SceneObject;
            if (c.ActiveSelf && c.ActiveInHierarchyFlag != active)
            {
                Collect(c, active, changed);
            }
        }
    }

    private static void CollectActive(SceneObject obj, List<SceneObject> list)
    {
        list.Add(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            if (child.SceneObject.ActiveInHierarchyFlag)
            {
                CollectActive(child.SceneObject, list);
            }
        }
    }
}
