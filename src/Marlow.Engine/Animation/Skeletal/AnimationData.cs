namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// One named animation of a skeleton: a sequence of frames (sprite names, drawn one after another at a fixed
/// rate) and the user-defined events keyed into it. Its duration is the frames' length unless given longer.
/// </summary>
public sealed class AnimationData
{
    public AnimationData(string name, IReadOnlyList<string> frames, float framesPerSecond, IReadOnlyList<EventData>? events = null, float? duration = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (!(framesPerSecond > 0f) || float.IsInfinity(framesPerSecond))
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, $"animation '{name}': frames per second must be a positive number");
        }

        Name = name;
        Frames = [.. frames];
        FramesPerSecond = framesPerSecond;
        Events = [.. (events ?? []).OrderBy(e => e.Time)];
        var length = Frames.Count / framesPerSecond;
        Duration = Math.Max(duration ?? length, Events.Count > 0 ? Events[^1].Time : 0f);
        if (!float.IsFinite(Duration) || Duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"animation '{name}': the duration must be a finite number of seconds");
        }
    }

    public string Name { get; }

    /// <summary>The sprite names of the frames, in playing order.</summary>
    public IReadOnlyList<string> Frames { get; }

    public float FramesPerSecond { get; }

    /// <summary>The events, by time.</summary>
    public IReadOnlyList<EventData> Events { get; }

    /// <summary>Seconds one pass takes.</summary>
    public float Duration { get; }

    /// <summary>The frame shown at <paramref name="time"/> seconds into one pass; -1 when the animation has no frames.</summary>
    public int FrameAt(float time)
    {
        if (Frames.Count == 0)
        {
            return -1;
        }

        var index = (int)MathF.Floor(Math.Max(time, 0f) * FramesPerSecond);
        return Math.Clamp(index, 0, Frames.Count - 1);
    }
}
