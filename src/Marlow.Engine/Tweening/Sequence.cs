namespace Marlow.Engine.Tweening;

/// <summary>
/// Tweens, pauses and callbacks on one timeline, played as one tween: <see cref="Append"/> puts a tween after
/// what is there, <see cref="Join"/> beside the last appended one, <see cref="Insert"/> at a time. Each tween
/// takes its start value when the timeline reaches it and completes there; callbacks run when the timeline
/// passes them going forwards. The tweens of a sequence no longer run on their own, and die with it. Build a
/// sequence before it starts.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween? Tween, TweenCallback? Callback)> _items = [];
    private float _lastStart;
    private float _reached = -1f;

    /// <summary>A sequence runs its timeline linearly unless given an ease; its tweens keep their own.</summary>
    public Sequence()
        : base(0f) => SetEaseCore(Ease.Linear);

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = Duration;
        _items.Add((Duration, tween, null));
        Duration += tween.TotalDuration;
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        _items.Add((_lastStart, tween, null));
        Duration = Math.Max(Duration, _lastStart + tween.TotalDuration);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        Adopt(tween);
        var at = Math.Max(atSeconds, 0f);
        _items.Add((at, tween, null));
        Duration = Math.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Building();
        Duration += float.IsFinite(seconds) ? Math.Max(seconds, 0f) : 0f;
        return this;
    }

    /// <summary>Puts a tween before everything there, which moves on by its duration.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.TotalDuration);
        _items.Insert(0, (0f, tween, null));
        return this;
    }

    /// <summary>A pause before everything there.</summary>
    public Sequence PrependInterval(float seconds)
    {
        Building();
        Shift(float.IsFinite(seconds) ? Math.Max(seconds, 0f) : 0f);
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Building();
        _items.Add((Duration, null, callback));
        return this;
    }

    /// <summary>A callback at <paramref name="atSeconds"/> of the timeline (which grows to reach it).</summary>
    public Sequence InsertCallback(float atSeconds, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Building();
        var at = float.IsFinite(atSeconds) ? Math.Max(atSeconds, 0f) : 0f;
        _items.Add((at, null, callback));
        Duration = Math.Max(Duration, at);
        return this;
    }

    private void Shift(float seconds)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            _items[i] = _items[i] with { Start = _items[i].Start + seconds };
        }

        _lastStart += seconds;
        Duration += seconds;
    }

    protected override void OnStart() => _reached = -1f;

    protected override void Apply(float eased)
    {
        var time = eased * Duration;
        foreach (var (start, tween, callback) in _items)
        {
            if (tween != null)
            {
                tween.Seek(time - start);
            }
            else if (start > _reached && start <= time)
            {
                try
                {
                    callback!();
                }
                catch (Exception e)
                {
                    Diagnostics.Log.Exception("sequence callback", e);
                }
            }
        }

        // Going backwards (a yoyo pass) passes no callbacks; the next forward pass may pass them again.
        _reached = time < _reached ? time - 1e-6f : time;
        if (time <= 0f)
        {
            _reached = -1f;
        }
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        Building();
        if (tween.HasStarted || tween.Owner != null || tween == this)
        {
            throw new InvalidOperationException("a sequence takes only tweens that have not started and belong to no other sequence");
        }

        if (float.IsInfinity(tween.TotalDuration))
        {
            throw new InvalidOperationException("a tween that loops without end cannot be put in a sequence");
        }

        tween.Owner = this;
    }

    private void Building()
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("a sequence cannot change once it has started");
        }
    }

    protected override void OnKilled()
    {
        foreach (var (_, tween, _) in _items)
        {
            tween?.Kill();
        }
    }
}
