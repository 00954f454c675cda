namespace Marlow.Engine.Routines;

/// <summary>Base of the values a routine yields to say when it resumes.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resumes once <see cref="Seconds"/> of scaled time have passed (a paused time scale holds it).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once <see cref="Seconds"/> of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the frame, after rendering and before end-of-frame destruction.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>One shared instance; the instruction has no state.</summary>
    public static WaitForEndOfFrame Instance { get; } = new();
}

/// <summary>
/// A wait decided by code: the routine resumes in the first frame (after the per-frame notifications)
/// in which <see cref="KeepWaiting"/> is false. It is asked at once when yielded, so a wait that is already
/// over does not cost a frame.
/// </summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => condition();
}
