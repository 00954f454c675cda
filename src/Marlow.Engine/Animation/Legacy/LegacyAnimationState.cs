namespace Marlow.Engine.Animation.Legacy;

/// <summary>One named clip of a <see cref="LegacyAnimation"/>: where it is, how fast it plays and whether it plays.</summary>
public sealed class LegacyAnimationState
{
    private WrapMode _wrapMode;

    internal LegacyAnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Playing speed (1 = as authored, negative plays backwards).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>How much of its pose is applied (0 to 1).</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Whether it plays.</summary>
    public bool Enabled { get; set; }

    public float Length => Clip.Length;

    /// <summary><see cref="Time"/> as a fraction of <see cref="Length"/>.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The end behaviour: its own when set, else the clip's, else once.</summary>
    public WrapMode WrapMode
    {
        get => _wrapMode != WrapMode.Default ? _wrapMode : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : WrapMode.Once;
        set => _wrapMode = value;
    }

    /// <summary>The clip time its pose is taken at.</summary>
    internal float SampleTime
    {
        get
        {
            var length = Length;
            if (length <= 0f)
            {
                return 0f;
            }

            switch (WrapMode)
            {
                case WrapMode.Loop:
                    var t = Time % length;
                    return t < 0f ? t + length : t;
                case WrapMode.PingPong:
                    var p = Math.Abs(Time) % (2f * length);
                    return p <= length ? p : 2f * length - p;
                default:
                    return Math.Clamp(Time, 0f, length);
            }
        }
    }
}
