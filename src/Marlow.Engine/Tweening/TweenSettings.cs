using Marlow.Engine.Objects;

namespace Marlow.Engine.Tweening;

/// <summary>
/// The settings and callbacks of a tween, chained after it is made (<c>tween.SetEase(Ease.Linear).SetLoops(2)</c>);
/// each returns the tween. Set them before the tween starts (its first frame); the callbacks may be replaced at any time.
/// </summary>
public static class TweenSettings
{
    /// <summary>
    /// Plays <paramref name="loops"/> passes (-1: until killed): each from the start again
    /// (<see cref="LoopType.Restart"/>) or back and forth (<see cref="LoopType.Yoyo"/>). Completion comes after the last.
    /// </summary>
    public static Tween SetLoops(this Tween tween, int loops, LoopType loopType)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetLoopsCore(loops, loopType);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> passes of the default loop type (<see cref="Tweens.DefaultLoopType"/>).</summary>
    public static Tween SetLoops(this Tween tween, int loops) => tween.SetLoops(loops, Tweens.DefaultLoopType);

    public static Tween SetEase(this Tween tween, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetEaseCore(ease);
        return tween;
    }

    /// <summary>Waits this many seconds before starting.</summary>
    public static Tween SetDelay(this Tween tween, float seconds)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Whether it is killed when it completes (otherwise it stays, to be restarted or played backwards).</summary>
    public static Tween SetAutoKill(this Tween tween, bool autoKill = true)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetAutoKillCore(autoKill);
        return tween;
    }

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> finds this tween by (the object it changes, unless set otherwise).</summary>
    public static Tween SetTarget(this Tween tween, object? target)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>An id (a text or a number) to kill, pause or play tweens by; equal ids match.</summary>
    public static Tween SetId(this Tween tween, object? id)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Id = id;
        return tween;
    }

    /// <summary>Kills the tween (without completing it) when <paramref name="owner"/> is destroyed.</summary>
    public static Tween SetLink(this Tween tween, SceneObject? owner)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetLinkCore(owner);
        return tween;
    }

    /// <summary>Runs on unscaled time when <paramref name="ignoreTimeScale"/>.</summary>
    public static Tween SetUpdate(this Tween tween, bool ignoreTimeScale)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetUpdateCore(ignoreTimeScale);
        return tween;
    }

    /// <summary>Takes the end value as an offset from the value found at the start (value tweens; others ignore it).</summary>
    public static Tween SetRelative(this Tween tween, bool isRelative = true)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.IsRelative = isRelative;
        return tween;
    }

    /// <summary>Runs from the end value to the value found at the start, jumping there on the first frame (value tweens; others ignore it).</summary>
    public static Tween From(this Tween tween, bool isRelative = false)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.IsFrom = true;
        tween.IsRelative = isRelative;
        return tween;
    }

    /// <summary>Called once when the tween takes its start value (after its delay).</summary>
    public static Tween OnStart(this Tween tween, TweenCallback? callback) => On(tween, TweenEvent.Start, callback);

    /// <summary>Called when a paused tween plays again.</summary>
    public static Tween OnPlay(this Tween tween, TweenCallback? callback) => On(tween, TweenEvent.Play, callback);

    /// <summary>Called when a playing tween is paused.</summary>
    public static Tween OnPause(this Tween tween, TweenCallback? callback) => On(tween, TweenEvent.Pause, callback);

    /// <summary>Called after every step.</summary>
    public static Tween OnUpdate(this Tween tween, TweenCallback? callback) => On(tween, TweenEvent.Update, callback);

    /// <summary>Called at the end of every pass, the last one included.</summary>
    public static Tween OnStepComplete(this Tween tween, TweenCallback? callback) => On(tween, TweenEvent.StepComplete, callback);

    /// <summary>Called once when it completes (a later call replaces the earlier callback).</summary>
    public static Tween OnComplete(this Tween tween, TweenCallback? callback) => On(tween, TweenEvent.Complete, callback);

    /// <summary>Called once when it is killed, whether it completed or not.</summary>
    public static Tween OnKill(this Tween tween, TweenCallback? callback) => On(tween, TweenEvent.Kill, callback);

    private static Tween On(Tween tween, TweenEvent which, TweenCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetCallback(which, callback);
        return tween;
    }
}
