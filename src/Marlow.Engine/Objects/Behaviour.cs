using System.Collections;
using Marlow.Engine.Routines;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Objects;

/// <summary>
/// A component with an enabled flag and the engine's notifications. Override only the notifications you
/// need: the frame loop calls a per-frame notification only on types that override it.
/// <para>
/// Order for one behaviour: <see cref="Awake"/> when it is created on an active object (or when its object
/// is first activated), <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/>
/// once before its first <see cref="Update"/>, then every frame <see cref="FixedUpdate"/> (per fixed step),
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it stops being active and
/// enabled, and <see cref="OnDestroy"/> when destroyed. An exception thrown by a notification is logged and
/// the frame goes on.
/// </para>
/// </summary>
public abstract class Behaviour : Component
{
    [Serialized("enabled")]
    private bool _enabled = true;

    internal readonly Notifications Overrides;
    internal bool Live;
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int PauseSlot = -1;
    internal int FocusSlot = -1;
    internal List<Routine>? Routines;

    protected Behaviour() => Overrides = BehaviourTypeInfo.Of(GetType());

    /// <summary>Enabled behaviours on active objects receive the per-frame notifications.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (Owner != null && Awakened)
            {
                Lifecycle.RefreshLive(this);
            }
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner is { ActiveInHierarchy: true };

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield, then resumes as its yields say
    /// (see <see cref="Routine"/>). It ends when the object becomes inactive or this behaviour is destroyed;
    /// disabling the behaviour alone does not stop it. On an inactive object nothing runs and an error is logged.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    /// <summary>Stops a routine started on this behaviour; a finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            RoutineScheduler.Stop(routine);
        }
    }

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application was sent to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application window gained (true) or lost (false) the focus.</summary>
    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
}
