namespace Marlow.Engine.Animation.Legacy;

/// <summary>One named clip of a <see cref="LegacyAnimation"/>: where it is, how fast it plays and whether it plays.</summary>
public sealed class LegacyAnimationState
{
    private WrapMode _wrapMode;
    private float _fadeTarget = -1f;
    private float _fadeSpeed;
    private bool _stopAtZero;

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

    /// <summary>Whether a fade to nothing that stops it has ended.</summary>
    internal bool FadedOut => _stopAtZero && _fadeTarget < 0f && Weight <= 0f;

    internal void FadeTo(float weight, float seconds, bool stopAtZero)
    {
        _stopAtZero = stopAtZero;
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            Weight = weight;
            _fadeTarget = -1f;
            return;
        }

        _fadeTarget = weight;
        _fadeSpeed = Math.Max(Math.Abs(weight - Weight), 1e-6f) / seconds;
    }

    internal void StopFade()
    {
        _fadeTarget = -1f;
        _stopAtZero = false;
    }

    internal void StepFade(float dt)
    {
        if (_fadeTarget < 0f)
        {
            return;
        }

        var step = _fadeSpeed * dt;
        if (Math.Abs(_fadeTarget - Weight) <= step)
        {
            Weight = _fadeTarget;
            _fadeTarget = -1f;
        }
        else
        {
            Weight += Weight < _fadeTarget ? step : -step;
        }
    }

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
    internal float SampleTime => Clip.WrapTime(Time, WrapMode);
}
