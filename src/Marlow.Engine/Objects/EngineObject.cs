namespace Marlow.Engine.Objects;

/// <summary>What scene objects and components share: an identity, a name, and destruction.</summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    /// <summary>Unique for the process; never reused.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextInstanceId);

    public abstract string Name { get; set; }

    /// <summary>Whether the object was destroyed; a destroyed object must not be used any more.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set while destruction notifications run, so that a second destroy request does nothing.</summary>
    internal bool IsBeingDestroyed { get; set; }

    /// <summary>Set when a destroy at the end of the frame was requested.</summary>
    internal bool DestroyRequested { get; set; }

    /// <summary>Whether the object is usable: not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>
    /// Destroys a scene object (with its children) or a component at the end of the frame, or once
    /// <paramref name="delaySeconds"/> of scaled time have passed. Until then it keeps working.
    /// </summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f) => Destruction.Request(target, delaySeconds);

    /// <summary>Destroys at once: disable and destroy notifications run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? target) => Destruction.DestroyNow(target);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
