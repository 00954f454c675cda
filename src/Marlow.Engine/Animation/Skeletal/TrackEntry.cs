namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// One animation playing, or waiting to play, on a track of an <see cref="AnimationState"/>. Times are in
/// seconds of the entry's own clock (scaled by <see cref="TimeScale"/> and the state's time scale).
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, AnimationData animation, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }

    public AnimationData Animation { get; }

    public bool Loop { get; set; }

    /// <summary>
    /// Seconds to wait: for the first entry of an empty track, before it starts; for a queued entry, after
    /// the pass of the entry before it ends.
    /// </summary>
    public float Delay { get; }

    /// <summary>How fast this entry plays relative to the state (1 = as authored).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played since the entry started.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>The entry waiting to follow this one on its track, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>Whether the entry is the one playing on its track (false while queued and after it ended).</summary>
    public bool IsCurrent { get; internal set; }

    /// <summary>Whether the entry has left its track (replaced, cleared, or followed by the next one).</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>How many whole passes have been played.</summary>
    public int CompletedPasses { get; internal set; }

    /// <summary>Seconds into the current pass: wraps when looping, stops at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var duration = Animation.Duration;
            if (duration <= 0f)
            {
                return 0f;
            }

            return Loop ? TrackTime % duration : Math.Min(TrackTime, duration);
        }
    }

    /// <summary>Whether a non-looping entry has played to its end (a looping one never is).</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    /// <summary>The frame to draw now, or -1 for an animation without frames.</summary>
    public int FrameIndex => Animation.FrameAt(AnimationTime);

    /// <summary>The sprite name to draw now, or null.</summary>
    public string? FrameName => FrameIndex is var i and >= 0 ? Animation.Frames[i] : null;

    /// <summary>Seconds still to wait before it starts (the first entry of an empty track only).</summary>
    internal float DelayLeft { get; set; }

    /// <summary>The track time of the entry before it at which this queued entry starts.</summary>
    internal float StartAfter { get; set; }

    public override string ToString() => $"track {TrackIndex}: {Animation.Name}{(Loop ? " (loop)" : "")}";
}
