using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Tweening;

/// <summary>
/// A change of some value over <see cref="Duration"/> seconds of scaled time (unscaled with
/// <see cref="SetUpdate"/>), shaped by an <see cref="Ease"/>. A tween starts on the frame after it is made,
/// takes its start value then, and is killed when it completes unless auto-kill is off. A tween linked to a
/// scene object dies with it; one with a target is killed by <see cref="Tweens.Kill(object, bool)"/>.
/// Stepping a started tween allocates nothing. Main thread only.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onKill;
    private SceneObject? _link;
    private float _delay;
    private float _delayLeft;
    private float _elapsed;
    private int _loopsDone;

    protected Tween(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be zero or more seconds");
        }

        Duration = duration;
    }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; private protected set; }

    /// <summary>The sequence that plays this tween, or none.</summary>
    public Sequence? Owner { get; internal set; }

    /// <summary>Seconds from the start to the end of the last pass, delay included (infinite without an end).</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : _delay + Duration * Loops;

    public Ease Ease { get; private set; } = Ease.Unset;

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> finds this tween by (the object it changes, unless set otherwise).</summary>
    public object? Target { get; private set; }

    public bool AutoKill { get; private set; } = true;

    /// <summary>Whether it runs on unscaled time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>False once killed; a killed tween never runs again.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Whether it advances with the frames (not paused, not complete, not killed).</summary>
    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Whether it has taken its start value.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Whether the tween list holds it.</summary>
    internal bool IsQueued { get; set; }

    /// <summary>Seconds played, delay excluded.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Time fraction played, 0 to 1.</summary>
    public float Progress => Duration > 0f ? _elapsed / Duration : IsComplete ? 1f : 0f;

    /// <summary>Passes to play (-1: without end) and how each pass after the first goes.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Passes finished so far.</summary>
    public int CompletedLoops => _loopsDone;

    /// <summary>
    /// Plays <paramref name="loops"/> passes (-1: until killed): each from the start again
    /// (<see cref="LoopType.Restart"/>) or back and forth (<see cref="LoopType.Yoyo"/>). Completion comes after the last.
    /// </summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : Math.Max(loops, -1);
        LoopType = loopType;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = _delayLeft = float.IsFinite(seconds) ? Math.Max(seconds, 0f) : 0f;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Kills the tween (without completing it) when <paramref name="owner"/> is destroyed.</summary>
    public Tween SetLink(SceneObject? owner)
    {
        _link = owner;
        return this;
    }

    /// <summary>Runs on unscaled time when <paramref name="ignoreTimeScale"/>.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Called once when it completes (a later call replaces the earlier callback).</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Called after every step.</summary>
    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Called once when it is killed, whether it completed or not.</summary>
    public Tween OnKill(Action? callback)
    {
        _onKill = callback;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = IsActive && !IsComplete;

    /// <summary>Jumps to the end value and completes (with the completion callback).</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete)
        {
            return;
        }

        if (!HasStarted)
        {
            Start();
        }

        if (Loops > 0)
        {
            _loopsDone = Loops - 1;
        }

        _elapsed = Duration;
        Finish();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            if (!IsActive)
            {
                return;
            }
        }

        IsActive = false;
        IsPlaying = false;
        OnKilled();
        Invoke(_onKill, "kill");
    }

    /// <summary>Back to the beginning (the start value taken again) and playing; a killed tween stays killed.</summary>
    public void Restart()
    {
        if (!IsActive)
        {
            return;
        }

        _elapsed = 0f;
        _loopsDone = 0;
        _delayLeft = _delay;
        HasStarted = false;
        IsComplete = false;
        IsPlaying = true;
    }

    /// <summary>Runs when the tween is killed, before the kill callback.</summary>
    protected virtual void OnKilled()
    {
    }

    /// <summary>Takes the start value (the first step after the delay).</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Sets the value for an eased fraction (0 start, 1 end; back and elastic go beyond).</summary>
    protected abstract void Apply(float eased);

    /// <summary>Advances by a frame: <paramref name="scaled"/> or <paramref name="unscaled"/> seconds.</summary>
    internal void Step(float scaled, float unscaled)
    {
        if (!IsPlaying || Owner != null)
        {
            return;
        }

        if (_link != null && _link.IsDestroyed)
        {
            Kill();
            return;
        }

        var dt = IgnoreTimeScale ? unscaled : scaled;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
            {
                return;
            }

            dt = -_delayLeft;
            _delayLeft = 0f;
        }

        if (!HasStarted && !Start())
        {
            return;
        }

        _elapsed += dt;
        while (_elapsed >= Duration && (Loops < 0 || _loopsDone + 1 < Loops) && Duration > 0f)
        {
            // Another pass follows: carry the rest of the step into it.
            _elapsed -= Duration;
            _loopsDone++;
        }

        if (_elapsed >= Duration)
        {
            _elapsed = Duration;
            Finish();
            return;
        }

        if (TryApply(Eased(_elapsed / Duration)))
        {
            Invoke(_onUpdate, "update");
        }
    }

    private bool Start()
    {
        HasStarted = true;
        try
        {
            OnStart();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception($"tween of {Target ?? GetType().Name} could not start", e);
            Kill();
            return false;
        }
    }

    private void Finish()
    {
        if (!TryApply(Eased(1f)))
        {
            return;
        }

        _loopsDone = Math.Max(_loopsDone + 1, Loops);
        IsComplete = true;
        IsPlaying = false;
        Invoke(_onUpdate, "update");
        Invoke(_onComplete, "completion");
        if (AutoKill)
        {
            Kill();
        }
    }

    /// <summary>
    /// Puts a tween played by a sequence at <paramref name="time"/> seconds from its start (delay included):
    /// it takes its start value when first reached and completes (once) at its end.
    /// </summary>
    internal void Seek(float time)
    {
        if (!IsActive)
        {
            return;
        }

        time -= _delay;
        if (time < 0f && !HasStarted)
        {
            return;
        }

        if (!HasStarted && !Start())
        {
            return;
        }

        var total = Duration * Loops;
        time = Math.Clamp(time, 0f, total);
        var pass = Duration > 0f ? Math.Min((int)(time / Duration), Loops - 1) : Loops - 1;
        _loopsDone = pass;
        _elapsed = Duration > 0f ? Math.Min(time - pass * Duration, Duration) : 0f;
        if (time >= total)
        {
            _elapsed = Duration;
            if (TryApply(Eased(1f)) && !IsComplete)
            {
                IsComplete = true;
                IsPlaying = false;
                _loopsDone = Loops;
                Invoke(_onComplete, "completion");
            }

            return;
        }

        IsComplete = false;
        if (TryApply(Eased(_elapsed / Duration)))
        {
            Invoke(_onUpdate, "update");
        }
    }

    /// <summary>The eased fraction of a time fraction of the current pass (odd yoyo passes run backwards).</summary>
    private float Eased(float t) => Easing.Evaluate(Ease, LoopType == LoopType.Yoyo && _loopsDone % 2 == 1 ? 1f - t : t);

    private bool TryApply(float eased)
    {
        try
        {
            Apply(eased);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception($"tween of {Target ?? GetType().Name} failed and was killed", e);
            Kill();
            return false;
        }
    }

    private void Invoke(Action? callback, string what)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception($"tween {what} callback", e);
        }
    }
}
