using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// A number of the system's settings: one constant, a range a value is picked from, or a curve over time
    /// (over a particle's lifetime, or along the system's cycle for start values and rates) times a
    /// multiplier, or a value picked between two such curves.
    /// </summary>
    [Serializable]
    public struct MinMaxCurve
    {
        [Serialized("mode")]
        private ParticleSystemCurveMode _mode;

        [Serialized("constantMin")]
        private float _constantMin;

        [Serialized("constantMax")]
        private float _constantMax;

        [Serialized("curveMultiplier")]
        private float _curveMultiplier;

        [Serialized("curveMin")]
        private AnimationCurve? _curveMin;

        [Serialized("curveMax")]
        private AnimationCurve? _curveMax;

        public MinMaxCurve(float constant)
        {
            this = default;
            _mode = ParticleSystemCurveMode.Constant;
            _constantMin = constant;
            _constantMax = constant;
        }

        /// <summary>A value between <paramref name="min"/> and <paramref name="max"/>, picked per use.</summary>
        public MinMaxCurve(float min, float max)
        {
            this = default;
            _mode = ParticleSystemCurveMode.TwoConstants;
            _constantMin = min;
            _constantMax = max;
        }

        /// <summary>The curve's value at the time asked for, times <paramref name="multiplier"/>.</summary>
        public MinMaxCurve(float multiplier, AnimationCurve curve)
        {
            ArgumentNullException.ThrowIfNull(curve);
            this = default;
            _mode = ParticleSystemCurveMode.Curve;
            _curveMultiplier = multiplier;
            _curveMax = curve;
        }

        /// <summary>A value picked per use between the two curves at the time asked for, times <paramref name="multiplier"/>.</summary>
        public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
        {
            ArgumentNullException.ThrowIfNull(min);
            ArgumentNullException.ThrowIfNull(max);
            this = default;
            _mode = ParticleSystemCurveMode.TwoCurves;
            _curveMultiplier = multiplier;
            _curveMin = min;
            _curveMax = max;
        }

        public ParticleSystemCurveMode Mode
        {
            readonly get => _mode;
            set => _mode = value;
        }

        /// <summary>The value in constant mode (the upper end of a range).</summary>
        public float Constant
        {
            readonly get => _constantMax;
            set => _constantMax = value;
        }

        public float ConstantMin
        {
            readonly get => _constantMin;
            set => _constantMin = value;
        }

        public float ConstantMax
        {
            readonly get => _constantMax;
            set => _constantMax = value;
        }

        /// <summary>The curve in curve mode (the upper one of two).</summary>
        public AnimationCurve? Curve
        {
            readonly get => _curveMax;
            set => _curveMax = value;
        }

        public AnimationCurve? CurveMin
        {
            readonly get => _curveMin;
            set => _curveMin = value;
        }

        public AnimationCurve? CurveMax
        {
            readonly get => _curveMax;
            set => _curveMax = value;
        }

        /// <summary>Multiplies the curves' values.</summary>
        public float CurveMultiplier
        {
            readonly get => _curveMultiplier;
            set => _curveMultiplier = value;
        }

        /// <summary>The value at <paramref name="time"/> (0..1) for a pick <paramref name="lerp"/> in 0..1. Allocates nothing.</summary>
        public readonly float Evaluate(float time, float lerp) => _mode switch
        {
            ParticleSystemCurveMode.TwoConstants => _constantMin + (_constantMax - _constantMin) * lerp,
            ParticleSystemCurveMode.Curve => (_curveMax?.Evaluate(time) ?? 0f) * _curveMultiplier,
            ParticleSystemCurveMode.TwoCurves => Mathf.LerpUnclamped(_curveMin?.Evaluate(time) ?? 0f, _curveMax?.Evaluate(time) ?? 0f, lerp) * _curveMultiplier,
            _ => _constantMax,
        };

        /// <summary>The value at the start of the time for a pick <paramref name="lerp"/>.</summary>
        public readonly float Evaluate(float lerp) => Evaluate(0f, lerp);

        public override readonly string ToString() => _mode switch
        {
            ParticleSystemCurveMode.TwoConstants => $"{_constantMin}..{_constantMax}",
            ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves => $"{_mode} × {_curveMultiplier}",
            _ => _constantMax.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>A colour setting of the system: one colour, a gradient, or a range a colour is picked from.</summary>
    [Serializable]
    public struct MinMaxGradient
    {
        [Serialized("mode")]
        private ParticleSystemGradientMode _mode;

        [Serialized("colorMin")]
        private Color _colorMin;

        [Serialized("colorMax")]
        private Color _colorMax;

        [Serialized("gradientMin")]
        private Gradient? _gradientMin;

        [Serialized("gradientMax")]
        private Gradient? _gradientMax;

        /// <summary>White.</summary>
        public MinMaxGradient()
            : this(Color.White)
        {
        }

        public MinMaxGradient(Color color)
        {
            this = default;
            _mode = ParticleSystemGradientMode.Color;
            _colorMin = color;
            _colorMax = color;
        }

        /// <summary>A colour picked per particle between two.</summary>
        public MinMaxGradient(Color min, Color max)
        {
            this = default;
            _mode = ParticleSystemGradientMode.TwoColors;
            _colorMin = min;
            _colorMax = max;
        }

        public MinMaxGradient(Gradient gradient)
        {
            ArgumentNullException.ThrowIfNull(gradient);
            this = default;
            _mode = ParticleSystemGradientMode.Gradient;
            _gradientMax = gradient;
        }

        /// <summary>A colour picked per particle between the two gradients.</summary>
        public MinMaxGradient(Gradient min, Gradient max)
        {
            ArgumentNullException.ThrowIfNull(min);
            ArgumentNullException.ThrowIfNull(max);
            this = default;
            _mode = ParticleSystemGradientMode.TwoGradients;
            _gradientMin = min;
            _gradientMax = max;
        }

        public ParticleSystemGradientMode Mode
        {
            readonly get => _mode;
            set => _mode = value;
        }

        /// <summary>The colour in colour mode (the upper end of a range).</summary>
        public Color Color
        {
            readonly get => _colorMax;
            set => _colorMax = value;
        }

        public Color ColorMin
        {
            readonly get => _colorMin;
            set => _colorMin = value;
        }

        public Color ColorMax
        {
            readonly get => _colorMax;
            set => _colorMax = value;
        }

        /// <summary>The gradient in gradient mode (the upper end of two).</summary>
        public Gradient? Gradient
        {
            readonly get => _gradientMax;
            set => _gradientMax = value;
        }

        public Gradient? GradientMin
        {
            readonly get => _gradientMin;
            set => _gradientMin = value;
        }

        public Gradient? GradientMax
        {
            readonly get => _gradientMax;
            set => _gradientMax = value;
        }

        /// <summary>The colour at <paramref name="time"/> (0..1) for a pick <paramref name="lerp"/> in 0..1. Allocates nothing.</summary>
        public readonly Color Evaluate(float time, float lerp) => _mode switch
        {
            ParticleSystemGradientMode.Color => _colorMax,
            ParticleSystemGradientMode.TwoColors => Color.Lerp(_colorMin, _colorMax, lerp),
            ParticleSystemGradientMode.Gradient => _gradientMax?.Evaluate(time) ?? Color.White,
            ParticleSystemGradientMode.TwoGradients => Color.Lerp(_gradientMin?.Evaluate(time) ?? Color.White, _gradientMax?.Evaluate(time) ?? Color.White, lerp),
            _ => _gradientMax?.Evaluate(lerp) ?? Color.White,
        };
    }

    /// <summary>
    /// Particles emitted all at once at a time of the system's cycle, repeated <see cref="CycleCount"/> times
    /// (0: every <see cref="RepeatInterval"/> to the end of the cycle), each time with the chance <see cref="Probability"/>.
    /// </summary>
    [Serializable]
    public struct Burst
    {
        [Serialized("time")]
        private float _time;

        [Serialized("count")]
        private MinMaxCurve _count;

        [Serialized("cycleCount")]
        private int _cycleCount;

        [Serialized("repeatInterval")]
        private float _repeatInterval;

        [Serialized("probability")]
        private float _probability;

        /// <summary>No particles at 0 s, once.</summary>
        public Burst()
            : this(0f, new MinMaxCurve(0f))
        {
        }

        public Burst(float time, float count)
            : this(time, new MinMaxCurve(count))
        {
        }

        public Burst(float time, float minCount, float maxCount)
            : this(time, new MinMaxCurve(minCount, maxCount))
        {
        }

        public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            _time = time;
            _count = count;
            _cycleCount = cycleCount;
            _repeatInterval = repeatInterval;
            _probability = 1f;
        }

        /// <summary>Seconds into the cycle of the first burst.</summary>
        public float Time
        {
            readonly get => _time;
            set => _time = value;
        }

        public MinMaxCurve Count
        {
            readonly get => _count;
            set => _count = value;
        }

        public int CycleCount
        {
            readonly get => _cycleCount;
            set => _cycleCount = Math.Max(0, value);
        }

        /// <summary>Seconds between the bursts of the cycles (at least a thousandth).</summary>
        public float RepeatInterval
        {
            readonly get => _repeatInterval;
            set => _repeatInterval = value;
        }

        /// <summary>The chance, 0..1, that a burst happens.</summary>
        public float Probability
        {
            readonly get => _probability;
            set => _probability = Mathf.Clamp01(value);
        }
    }
}
