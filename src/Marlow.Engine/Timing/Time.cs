using System.Diagnostics;

namespace Marlow.Engine.Timing;

/// <summary>
/// Frame timing, advanced once per frame by the frame loop. Inside fixed steps <see cref="DeltaTime"/> and
/// <see cref="TimeSinceStart"/> report the fixed step's values. In deterministic mode every frame advances by
/// the same step, real time included, so tests see identical timings on every run.
/// </summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _clockOrigin;
    private static double _lastFrameClock;
    private static float _deltaTime;
    private static float _unscaledDeltaTime;
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static double _time;
    private static double _unscaledTime;
    private static double _realtime;
    private static double _fixedTime;
    private static double _fixedAccumulator;

    /// <summary>Scaled seconds since the previous frame (the fixed step inside fixed steps).</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Seconds since the previous frame, ignoring <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>How fast scaled time runs; 0 pauses it (and the fixed steps). Negative values are refused.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or positive");
            }

            _timeScale = value;
        }
    }

    /// <summary>Seconds of scaled time between fixed steps.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be positive");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame time that is passed on as scaled time (a long stall does not flood fixed steps).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the loop started, at the beginning of this frame (or of this fixed step).</summary>
    public static float TimeSinceStart => (float)(InFixedStep ? _fixedTime : _time);

    /// <summary><see cref="TimeSinceStart"/> in double precision, for long-running comparisons.</summary>
    public static double TimeSinceStartAsDouble => InFixedStep ? _fixedTime : _time;

    /// <summary>Unscaled seconds since the loop started, at the beginning of this frame.</summary>
    public static float UnscaledTimeSinceStart => (float)_unscaledTime;

    /// <summary>Scaled time of the latest fixed step.</summary>
    public static float FixedTime => (float)_fixedTime;

    /// <summary>
    /// Real seconds since the loop started, read now (it moves during a frame). In deterministic mode it is
    /// the unscaled time of the frame instead.
    /// </summary>
    public static float RealtimeSinceStart => (float)RealtimeNow;

    /// <summary>Frames begun since the loop started; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; -1 or 0 means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether fixed-step notifications are being delivered.</summary>
    public static bool InFixedStep { get; private set; }

    /// <summary>Whether frames advance by a fixed <see cref="DeterministicStep"/> instead of the clock.</summary>
    public static bool IsDeterministic { get; private set; }

    /// <summary>The unscaled seconds each frame advances in deterministic mode.</summary>
    public static float DeterministicStep { get; private set; } = 1f / 60f;

    internal static double RealtimeNow => IsDeterministic ? _realtime : Clock.Elapsed.TotalSeconds - _clockOrigin;

    /// <summary>Every later frame advances by exactly <paramref name="step"/> seconds.</summary>
    public static void UseDeterministicSteps(float step)
    {
        if (!(step > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "the frame step must be positive");
        }

        IsDeterministic = true;
        DeterministicStep = step;
    }

    /// <summary>Later frames advance by the time that really passed.</summary>
    public static void UseClock()
    {
        if (IsDeterministic)
        {
            IsDeterministic = false;
            _clockOrigin = Clock.Elapsed.TotalSeconds - _realtime;
            _lastFrameClock = _realtime;
        }
    }

    /// <summary>Starts a frame: advances the clocks and queues the fixed steps that are due.</summary>
    internal static void BeginFrame()
    {
        double unscaled;
        if (IsDeterministic)
        {
            unscaled = DeterministicStep;
            _realtime += unscaled;
        }
        else
        {
            var now = Clock.Elapsed.TotalSeconds - _clockOrigin;
            unscaled = FrameCount == 0 ? 0.0 : now - _lastFrameClock;
            _lastFrameClock = now;
        }

        FrameCount++;
        _unscaledDeltaTime = (float)unscaled;
        _unscaledTime += unscaled;
        _deltaTime = (float)(Math.Min(unscaled, MaximumDeltaTime) * _timeScale);
        _time += _deltaTime;
        _fixedAccumulator += _deltaTime;
    }

    /// <summary>Takes the next due fixed step, if any, and enters it.</summary>
    internal static bool TryEnterFixedStep()
    {
        // A tiny tolerance keeps float steps such as 0.02 from drifting a step late.
        if (_fixedAccumulator + 1e-7 < _fixedDeltaTime)
        {
            return false;
        }

        _fixedAccumulator -= _fixedDeltaTime;
        _fixedTime += _fixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal static void ExitFixedStep() => InFixedStep = false;

    /// <summary>Back to the state of a fresh process (used when a host starts a new world).</summary>
    internal static void Reset()
    {
        FrameCount = 0;
        _deltaTime = 0f;
        _unscaledDeltaTime = 0f;
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _time = 0;
        _unscaledTime = 0;
        _realtime = 0;
        _fixedTime = 0;
        _fixedAccumulator = 0;
        InFixedStep = false;
        MaximumDeltaTime = 1f / 3f;
        _clockOrigin = Clock.Elapsed.TotalSeconds;
        _lastFrameClock = 0;
    }
}
