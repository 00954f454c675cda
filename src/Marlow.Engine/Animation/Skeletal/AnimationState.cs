using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// Plays the animations of one skeleton on numbered tracks: set an animation now, or queue one to follow the
/// pass in progress after a delay; a state-wide time scale; start, complete, end and user-defined event
/// notifications. Notifications are delivered after the call that caused them has finished its work, so a
/// handler may set or queue animations itself. Main thread only.
/// </summary>
public sealed class AnimationState
{
    /// <summary>Most passes one update plays through (a tiny animation under a huge step would otherwise spin).</summary>
    public const int MaxPassesPerUpdate = 1000;

    private readonly List<TrackEntry?> _tracks = [];
    private readonly Queue<(Kind Kind, TrackEntry Entry, EventData? Event)> _pending = new();
    private bool _draining;

    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    private enum Kind
    {
        Start,
        Complete,
        End,
        Event,
    }

    /// <summary>An entry began playing.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>An entry finished a pass (every pass when looping).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>An entry left its track.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>A user-defined event keyed into the playing animation was passed.</summary>
    public event Action<TrackEntry, EventData>? Event;

    public SkeletonData Data { get; }

    /// <summary>How fast every track plays (1 = as authored, 0 = paused).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The number of track slots in use (some may be empty).</summary>
    public int TrackCount => _tracks.Count;

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>
    /// Plays <paramref name="animationName"/> on the track at once, dropping what played or waited there.
    /// Null (with a warning) when the skeleton has no such animation; the track is left as it was then.
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Find(animationName, trackIndex);
        if (animation == null)
        {
            return null;
        }

        EndTrack(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop, 0f);
        Begin(entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> on the track: it follows the pass in progress of the last entry
    /// there (the first pass of one still waiting) after <paramref name="delay"/> seconds. On an empty track it
    /// starts after the delay. Null (with a warning) for an unknown animation.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var animation = Find(animationName, trackIndex);
        if (animation == null)
        {
            return null;
        }

        if (!float.IsFinite(delay))
        {
            delay = 0f;
        }

        var entry = new TrackEntry(trackIndex, animation, loop, delay);
        var last = GetCurrent(trackIndex);
        if (last == null)
        {
            entry.DelayLeft = Math.Max(delay, 0f);
            Begin(entry);
            Drain();
            return entry;
        }

        while (last.Next != null)
        {
            last = last.Next;
        }

        var duration = last.Animation.Duration;
        var passes = last.IsCurrent && last.Loop && duration > 0f ? Math.Max(1f, MathF.Ceiling(last.TrackTime / duration)) : 1f;
        entry.StartAfter = Math.Max(passes * duration + delay, 0f);
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends every track.</summary>
    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            EndTrack(i);
        }

        _tracks.Clear();
        Drain();
    }

    /// <summary>Ends one track's playing and waiting entries.</summary>
    public void ClearTrack(int trackIndex)
    {
        EndTrack(trackIndex);
        Drain();
    }

    /// <summary>Advances every track by <paramref name="deltaSeconds"/> of real time.</summary>
    public void Update(float deltaSeconds)
    {
        if (!(deltaSeconds > 0f) || !float.IsFinite(deltaSeconds))
        {
            return;
        }

        var step = deltaSeconds * TimeScale;
        if (step > 0f)
        {
            for (var i = 0; i < _tracks.Count; i++)
            {
                AdvanceTrack(i, step);
            }
        }

        Drain();
    }

    private void AdvanceTrack(int trackIndex, float step)
    {
        var entry = _tracks[trackIndex];
        while (entry != null && step > 0f)
        {
            var rate = entry.TimeScale;
            if (!(rate > 0f))
            {
                return;
            }

            var local = step * rate;
            if (entry.DelayLeft > 0f)
            {
                var waited = Math.Min(entry.DelayLeft, local);
                entry.DelayLeft -= waited;
                local -= waited;
                if (local <= 0f)
                {
                    return;
                }
            }

            var next = entry.Next;
            if (next != null && entry.TrackTime + local >= next.StartAfter)
            {
                var used = Math.Max(next.StartAfter - entry.TrackTime, 0f);
                Play(entry, used);
                step = (local - used) / rate;
                entry.Next = null;
                Finish(entry);
                Begin(next);
                entry = next;
                continue;
            }

            Play(entry, local);
            return;
        }
    }

    /// <summary>Moves an entry's clock on, passing its events and pass ends in order.</summary>
    private void Play(TrackEntry entry, float seconds)
    {
        var from = entry.TrackTime;
        var to = from + seconds;
        entry.TrackTime = to;
        var duration = entry.Animation.Duration;
        if (duration <= 0f)
        {
            // A still animation: its events and its one pass end happen at its first step.
            if (entry.CompletedPasses == 0)
            {
                FireAt(entry, 0f);
                entry.CompletedPasses = 1;
                Enqueue(Kind.Complete, entry);
            }

            return;
        }

        if (!entry.Loop)
        {
            if (from >= duration)
            {
                return;
            }

            Fire(entry, from, Math.Min(to, duration));
            if (to >= duration)
            {
                FireAt(entry, duration);
                entry.CompletedPasses = 1;
                Enqueue(Kind.Complete, entry);
            }

            return;
        }

        var pass = (int)Math.Min(MathF.Floor(from / duration), int.MaxValue - 1);
        for (var played = 0; played < MaxPassesPerUpdate; played++, pass++)
        {
            var passStart = pass * duration;
            var start = Math.Max(from - passStart, 0f);
            var end = Math.Min(to - passStart, duration);
            if (end <= start && to < passStart + duration)
            {
                break;
            }

            Fire(entry, start, end);
            if (to < passStart + duration)
            {
                break;
            }

            FireAt(entry, duration);
            entry.CompletedPasses++;
            Enqueue(Kind.Complete, entry);
        }
    }

    /// <summary>Events with start ≤ time &lt; end.</summary>
    private void Fire(TrackEntry entry, float start, float end)
    {
        foreach (var e in entry.Animation.Events)
        {
            if (e.Time >= start && e.Time < end)
            {
                _pending.Enqueue((Kind.Event, entry, e));
            }
        }
    }

    /// <summary>Events keyed at the very end of a pass.</summary>
    private void FireAt(TrackEntry entry, float time)
    {
        foreach (var e in entry.Animation.Events)
        {
            if (e.Time >= time)
            {
                _pending.Enqueue((Kind.Event, entry, e));
            }
        }
    }

    private void Begin(TrackEntry entry)
    {
        while (_tracks.Count <= entry.TrackIndex)
        {
            _tracks.Add(null);
        }

        _tracks[entry.TrackIndex] = entry;
        entry.IsCurrent = true;
        Enqueue(Kind.Start, entry);
    }

    private void EndTrack(int trackIndex)
    {
        var entry = GetCurrent(trackIndex);
        if (entry == null)
        {
            return;
        }

        _tracks[trackIndex] = null;
        while (entry != null)
        {
            var next = entry.Next;
            entry.Next = null;
            Finish(entry);
            entry = next;
        }
    }

    private void Finish(TrackEntry entry)
    {
        entry.IsCurrent = false;
        entry.IsEnded = true;
        Enqueue(Kind.End, entry);
    }

    private void Enqueue(Kind kind, TrackEntry entry) => _pending.Enqueue((kind, entry, null));

    private AnimationData? Find(string animationName, int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var animation = Data.FindAnimation(animationName);
        if (animation == null)
        {
            Log.Warning($"skeleton '{Data.Name}' has no animation named '{animationName}'; track {trackIndex} is left as it was");
        }

        return animation;
    }

    private void Drain()
    {
        if (_draining)
        {
            return;
        }

        _draining = true;
        try
        {
            while (_pending.TryDequeue(out var item))
            {
                try
                {
                    switch (item.Kind)
                    {
                        case Kind.Start:
                            Start?.Invoke(item.Entry);
                            break;
                        case Kind.Complete:
                            Complete?.Invoke(item.Entry);
                            break;
                        case Kind.End:
                            End?.Invoke(item.Entry);
                            break;
                        default:
                            Event?.Invoke(item.Entry, item.Event!);
                            break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception($"skeleton '{Data.Name}' {item.Kind} handler ({item.Entry})", e);
                }
            }
        }
        finally
        {
            _draining = false;
        }
    }
}
