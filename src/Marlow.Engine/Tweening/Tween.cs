using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Tweening;

/// <summary>
/// A change of some value over <see cref="Duration"/> seconds of scaled time (unscaled with
/// <see cref="TweenSettings.SetUpdate"/>), shaped by an <see cref="Ease"/>; its settings and callbacks are
/// chained with <see cref="TweenSettings"/>. A tween starts on the frame after it is made,
/// takes its start value then, and is killed when it completes unless auto-kill is off. A tween linked to a
/// scene object dies with it; one with a target is killed by <see cref="Tweens.Kill(object, bool)"/>.
/// Stepping a started tween allocates nothing. Main thread only.
/// </summary>
public abstract class Tween
{
    private TweenCallback? _onStart;
    private TweenCallback? _onPlay;
    private TweenCallback? _onPause;
    private TweenCallback? _onUpdate;
    private TweenCallback? _onStepComplete;
    private TweenCallback? _onComplete;
    private TweenCallback? _onKill;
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
        AutoKill = Tweens.DefaultAutoKill;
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

    /// <summary>Whether it is killed when it completes (the default from <see cref="Tweens.DefaultAutoKill"/>).</summary>
    public bool AutoKill { get; private set; }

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

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> and the other controls by id find this tween by, besides its target.</summary>
    public object? Id { get; internal set; }

    /// <summary>Whether the end value is an offset from the start value (taken when the tween starts).</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>Whether the tween runs from its end value to the value found at the start.</summary>
    public bool IsFrom { get; internal set; }

    internal void SetLoopsCore(int loops, LoopType loopType)
    {
        Loops = loops == 0 ? 1 : Math.Max(loops, -1);
        LoopType = loopType;
    }

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void SetDelayCore(float seconds) => _delay = _delayLeft = float.IsFinite(seconds) ? Math.Max(seconds, 0f) : 0f;

    internal void SetAutoKillCore(bool autoKill) => AutoKill = autoKill;

    internal void SetTargetCore(object? target) => Target = target;

    internal void SetLinkCore(SceneObject? owner) => _link = owner;

    internal void SetUpdateCore(bool ignoreTimeScale) => IgnoreTimeScale = ignoreTimeScale;

    internal void SetCallback(TweenEvent which, TweenCallback? callback)
    {
        switch (which)
        {
            case TweenEvent.Start: _onStart = callback; break;
            case TweenEvent.Play: _onPlay = callback; break;
            case TweenEvent.Pause: _onPause = callback; break;
            case TweenEvent.Update: _onUpdate = callback; break;
            case TweenEvent.StepComplete: _onStepComplete = callback; break;
            case TweenEvent.Complete: _onComplete = callback; break;
            default: _onKill = callback; break;
        }
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            Invoke(_onPause, "pause");
        }
    }

    public void Play()
    {
        if (!IsPlaying && IsActive && !IsComplete)
        {
            IsPlaying = true;
            Invoke(_onPlay, "play");
        }
    }

    /// <summary>Plays a paused tween, pauses a playing one.</summary>
    public void TogglePause()
    {
        if (IsPlaying)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>Goes to <paramref name="seconds"/> into the current pass (clamped to it) and applies the value there; paused unless <paramref name="andPlay"/>.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!IsActive || Owner != null)
        {
            return;
        }

        if (!HasStarted && !Start())
        {
            return;
        }

        _delayLeft = 0f;
        _elapsed = Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, Duration);
        IsComplete = false;
        if (TryApply(Eased(Duration > 0f ? _elapsed / Duration : 1f)))
        {
            if (andPlay)
            {
                Play();
            }
            else
            {
                Pause();
            }
        }
    }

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

        var dt = (IgnoreTimeScale ? unscaled : scaled) * Tweens.TimeScale;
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
            Invoke(_onStepComplete, "step completion");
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
            Invoke(_onStart, "start");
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
        Invoke(_onStepComplete, "step completion");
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
    private float Eased(float t) => Easing.Evaluate(Ease == Ease.Unset ? Tweens.DefaultEase : Ease, LoopType == LoopType.Yoyo && _loopsDone % 2 == 1 ? 1f - t : t);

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

    private void Invoke(TweenCallback? callback, string what)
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
