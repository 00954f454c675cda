using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// The cycle and what every particle starts with (curves are read at the point of the cycle it is emitted
    /// in). Times are seconds, speeds world units per second in the simulation space, sizes world units,
    /// rotations radians counter-clockwise. A multiplier property reads the constant (a range's upper end) or
    /// the curves' multiplier; setting it sets the constant, scales both ends of a range, or sets the multiplier.
    /// </summary>
    [Serializable]
    public sealed class MainModule
    {
        [Serialized("duration")]
        private float _duration = 5f;

        [Serialized("loop")]
        private bool _loop = true;

        [Serialized("prewarm")]
        private bool _prewarm;

        [Serialized("startDelay")]
        private MinMaxCurve _startDelay = new(0f);

        [Serialized("startLifetime")]
        private MinMaxCurve _startLifetime = new(5f);

        [Serialized("startSpeed")]
        private MinMaxCurve _startSpeed = new(5f);

        [Serialized("startSize")]
        private MinMaxCurve _startSize = new(1f);

        [Serialized("startRotation")]
        private MinMaxCurve _startRotation = new(0f);

        [Serialized("startColor")]
        private MinMaxGradient _startColor = new(Color.White);

        [Serialized("gravityModifier")]
        private MinMaxCurve _gravityModifier = new(0f);

        [Serialized("simulationSpace")]
        private ParticleSystemSimulationSpace _simulationSpace;

        [Serialized("simulationSpeed")]
        private float _simulationSpeed = 1f;

        [Serialized("useUnscaledTime")]
        private bool _useUnscaledTime;

        [Serialized("playOnAwake")]
        private bool _playOnAwake = true;

        [Serialized("maxParticles")]
        private int _maxParticles = 1000;

        /// <summary>Seconds of one cycle (at least a hundredth).</summary>
        public float Duration
        {
            get => _duration;
            set => _duration = value >= 0.01f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a particle system's duration must be at least 0.01 s");
        }

        /// <summary>Starts the cycle again at its end; otherwise emission ends with the first cycle.</summary>
        public bool Loop
        {
            get => _loop;
            set => _loop = value;
        }

        /// <summary>A looping system starts as if it had played one cycle already.</summary>
        public bool Prewarm
        {
            get => _prewarm;
            set => _prewarm = value;
        }

        /// <summary>Seconds from play to the first emission (picked at each play).</summary>
        public MinMaxCurve StartDelay
        {
            get => _startDelay;
            set => _startDelay = value;
        }

        public float StartDelayMultiplier
        {
            get => MultiplierOf(_startDelay);
            set => _startDelay = Scaled(_startDelay, value);
        }

        public MinMaxCurve StartLifetime
        {
            get => _startLifetime;
            set => _startLifetime = value;
        }

        public float StartLifetimeMultiplier
        {
            get => MultiplierOf(_startLifetime);
            set => _startLifetime = Scaled(_startLifetime, value);
        }

        public MinMaxCurve StartSpeed
        {
            get => _startSpeed;
            set => _startSpeed = value;
        }

        public float StartSpeedMultiplier
        {
            get => MultiplierOf(_startSpeed);
            set => _startSpeed = Scaled(_startSpeed, value);
        }

        public MinMaxCurve StartSize
        {
            get => _startSize;
            set => _startSize = value;
        }

        public float StartSizeMultiplier
        {
            get => MultiplierOf(_startSize);
            set => _startSize = Scaled(_startSize, value);
        }

        public MinMaxCurve StartRotation
        {
            get => _startRotation;
            set => _startRotation = value;
        }

        public float StartRotationMultiplier
        {
            get => MultiplierOf(_startRotation);
            set => _startRotation = Scaled(_startRotation, value);
        }

        public MinMaxGradient StartColor
        {
            get => _startColor;
            set => _startColor = value;
        }

        /// <summary>How much of the 2D physics gravity pulls on the particles (0: none).</summary>
        public MinMaxCurve GravityModifier
        {
            get => _gravityModifier;
            set => _gravityModifier = value;
        }

        public float GravityModifierMultiplier
        {
            get => MultiplierOf(_gravityModifier);
            set => _gravityModifier = Scaled(_gravityModifier, value);
        }

        public ParticleSystemSimulationSpace SimulationSpace
        {
            get => _simulationSpace;
            set => _simulationSpace = value;
        }

        /// <summary>Multiplies the time the system sees.</summary>
        public float SimulationSpeed
        {
            get => _simulationSpeed;
            set => _simulationSpeed = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a simulation speed must be zero or positive");
        }

        /// <summary>Runs on unscaled time (it goes on while the game's time is paused).</summary>
        public bool UseUnscaledTime
        {
            get => _useUnscaledTime;
            set => _useUnscaledTime = value;
        }

        /// <summary>Plays whenever the system is enabled on an active object.</summary>
        public bool PlayOnAwake
        {
            get => _playOnAwake;
            set => _playOnAwake = value;
        }

        /// <summary>The cap on live particles: emission beyond it is dropped.</summary>
        public int MaxParticles
        {
            get => _maxParticles;
            set => _maxParticles = Math.Max(0, value);
        }

        /// <summary>A constant set to <paramref name="value"/>, a range scaled so that its upper end is it, or curves with it as their multiplier.</summary>
        internal static MinMaxCurve Scaled(MinMaxCurve curve, float value) => curve.Mode switch
        {
            ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves => curve with { CurveMultiplier = value },
            ParticleSystemCurveMode.TwoConstants when curve.ConstantMax != 0f => new MinMaxCurve(curve.ConstantMin * (value / curve.ConstantMax), value),
            ParticleSystemCurveMode.TwoConstants => new MinMaxCurve(value, value),
            _ => new MinMaxCurve(value),
        };

        /// <summary>The multiplier property's reading: the constant, or the curves' multiplier.</summary>
        internal static float MultiplierOf(MinMaxCurve curve) =>
            curve.Mode is ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves ? curve.CurveMultiplier : curve.Constant;
    }

    /// <summary>How many particles are emitted: a rate per second over the cycle, and bursts.</summary>
    [Serializable]
    public sealed class EmissionModule
    {
        [Serialized("enabled")]
        private bool _enabled = true;

        [Serialized("rateOverTime")]
        private MinMaxCurve _rateOverTime = new(10f);

        [Serialized("bursts")]
        private Burst[] _bursts = [];

        public bool Enabled
        {
            get => _enabled;
            set => _enabled = value;
        }

        /// <summary>Particles per second (a range is picked anew for every frame).</summary>
        public MinMaxCurve RateOverTime
        {
            get => _rateOverTime;
            set => _rateOverTime = value;
        }

        public float RateOverTimeMultiplier
        {
            get => MainModule.MultiplierOf(_rateOverTime);
            set => _rateOverTime = MainModule.Scaled(_rateOverTime, value);
        }

        public int BurstCount => _bursts.Length;

        public Burst[] GetBursts() => [.. _bursts];

        public void SetBursts(Burst[] bursts)
        {
            ArgumentNullException.ThrowIfNull(bursts);
            _bursts = [.. bursts];
        }

        public Burst GetBurst(int index) => (uint)index < (uint)_bursts.Length
            ? _bursts[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"the system has {_bursts.Length} burst(s)");

        public void SetBurst(int index, Burst burst)
        {
            if ((uint)index >= (uint)_bursts.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"the system has {_bursts.Length} burst(s)");
            }

            _bursts[index] = burst;
        }

        internal Burst[] Bursts => _bursts;
    }

    /// <summary>Where particles start and which way they fly (see <see cref="ParticleSystemShapeType"/>).</summary>
    [Serializable]
    public sealed class ShapeModule
    {
        [Serialized("enabled")]
        private bool _enabled = true;

        [Serialized("shapeType")]
        private ParticleSystemShapeType _shapeType = ParticleSystemShapeType.Cone;

        [Serialized("radius")]
        private float _radius = 1f;

        [Serialized("radiusThickness")]
        private float _radiusThickness = 1f;

        [Serialized("angle")]
        private float _angle = 25f;

        [Serialized("arc")]
        private float _arc = 360f;

        [Serialized("scale")]
        private Vector3 _scale = Vector3.One;

        [Serialized("position")]
        private Vector3 _position;

        [Serialized("rotation")]
        private Vector3 _rotation;

        /// <summary>Disabled: particles start at the centre and fly up along +y.</summary>
        public bool Enabled
        {
            get => _enabled;
            set => _enabled = value;
        }

        public ParticleSystemShapeType ShapeType
        {
            get => _shapeType;
            set => _shapeType = value;
        }

        /// <summary>The circle's radius, or the cone's base half-width.</summary>
        public float Radius
        {
            get => _radius;
            set => _radius = MathF.Max(0f, value);
        }

        /// <summary>The outer share of the radius that emits: 1 the whole area, 0 only its edge.</summary>
        public float RadiusThickness
        {
            get => _radiusThickness;
            set => _radiusThickness = Mathf.Clamp01(value);
        }

        /// <summary>The cone's spread from +y at its edges, in degrees (0..90).</summary>
        public float Angle
        {
            get => _angle;
            set => _angle = Math.Clamp(value, 0f, 90f);
        }

        /// <summary>The part of the circle that emits, in degrees counter-clockwise from +x (0..360).</summary>
        public float Arc
        {
            get => _arc;
            set => _arc = Math.Clamp(value, 0f, 360f);
        }

        /// <summary>The box's size.</summary>
        public Vector3 Scale
        {
            get => _scale;
            set => _scale = value;
        }

        /// <summary>Moves the shape within the system's space.</summary>
        public Vector3 Position
        {
            get => _position;
            set => _position = value;
        }

        /// <summary>Turns the shape within the system's space (Euler angles in degrees).</summary>
        public Vector3 Rotation
        {
            get => _rotation;
            set => _rotation = value;
        }
    }

    /// <summary>Multiplies each particle's colour by a colour over its lifetime.</summary>
    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        [Serialized("enabled")]
        private bool _enabled;

        [Serialized("color")]
        private MinMaxGradient _color = new(new Gradient());

        public bool Enabled
        {
            get => _enabled;
            set => _enabled = value;
        }

        public MinMaxGradient Color
        {
            get => _color;
            set => _color = value;
        }
    }

    /// <summary>Multiplies each particle's size by <see cref="Size"/> over its lifetime (by default a straight fall from 1 at birth to 0 at death).</summary>
    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        [Serialized("enabled")]
        private bool _enabled;

        [Serialized("size")]
        private MinMaxCurve _size = new(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));

        public bool Enabled
        {
            get => _enabled;
            set => _enabled = value;
        }

        /// <summary>The factor over the lifetime (0 at birth, 1 at death); a range or two curves pick per particle.</summary>
        public MinMaxCurve Size
        {
            get => _size;
            set => _size = value;
        }

        public float SizeMultiplier
        {
            get => MainModule.MultiplierOf(_size);
            set => _size = MainModule.Scaled(_size, value);
        }
    }

    /// <summary>
    /// Plays the texture as a grid of frames over each particle's lifetime: <see cref="CycleCount"/> times
    /// through the frames from the particle's start frame.
    /// </summary>
    [Serializable]
    public sealed class TextureSheetAnimationModule
    {
        [Serialized("enabled")]
        private bool _enabled;

        [Serialized("numTilesX")]
        private int _numTilesX = 1;

        [Serialized("numTilesY")]
        private int _numTilesY = 1;

        [Serialized("animation")]
        private ParticleSystemAnimationType _animation;

        [Serialized("rowIndex")]
        private int _rowIndex;

        [Serialized("useRandomRow")]
        private bool _useRandomRow;

        [Serialized("frameOverTime")]
        private MinMaxCurve _frameOverTime = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));

        [Serialized("startFrame")]
        private MinMaxCurve _startFrame = new(0f);

        [Serialized("cycleCount")]
        private int _cycleCount = 1;

        public bool Enabled
        {
            get => _enabled;
            set => _enabled = value;
        }

        public int NumTilesX
        {
            get => _numTilesX;
            set => _numTilesX = Math.Max(1, value);
        }

        public int NumTilesY
        {
            get => _numTilesY;
            set => _numTilesY = Math.Max(1, value);
        }

        public ParticleSystemAnimationType Animation
        {
            get => _animation;
            set => _animation = value;
        }

        /// <summary>The row a single-row animation plays, counted from the top (unless <see cref="UseRandomRow"/>).</summary>
        public int RowIndex
        {
            get => _rowIndex;
            set => _rowIndex = Math.Max(0, value);
        }

        public bool UseRandomRow
        {
            get => _useRandomRow;
            set => _useRandomRow = value;
        }

        /// <summary>
        /// How far through the frames a particle is over its lifetime, 0..1 for one pass (times
        /// <see cref="CycleCount"/>); by default straight through.
        /// </summary>
        public MinMaxCurve FrameOverTime
        {
            get => _frameOverTime;
            set => _frameOverTime = value;
        }

        /// <summary>The frame a particle starts at (a range picks one per particle).</summary>
        public MinMaxCurve StartFrame
        {
            get => _startFrame;
            set => _startFrame = value;
        }

        public int CycleCount
        {
            get => _cycleCount;
            set => _cycleCount = Math.Max(1, value);
        }

        /// <summary>The frames one pass plays.</summary>
        public int FrameCount => _animation == ParticleSystemAnimationType.SingleRow ? _numTilesX : _numTilesX * _numTilesY;

        /// <summary>The tile (column, row from the top) a particle shows at a point of its life.</summary>
        internal (int Column, int Row) TileAt(float progress, float lerp, float startFrame, int row)
        {
            var frames = FrameCount;
            var frame = (int)MathF.Floor(startFrame + _frameOverTime.Evaluate(progress, lerp) * _cycleCount * frames);
            frame = ((frame % frames) + frames) % frames;

            return _animation == ParticleSystemAnimationType.SingleRow
                ? (frame, Math.Min(row, _numTilesY - 1))
                : (frame % _numTilesX, frame / _numTilesX);
        }
    }
}
