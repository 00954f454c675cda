using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Physics2D;
using Marlow.Engine.Serialization;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Engine.Particles;

/// <summary>
/// Emits, moves and retires particles; its object's <see cref="ParticleSystemRenderer"/> (added when
/// missing) draws them. A cycle of <see cref="MainModule.Duration"/> seconds emits at the emission rate and
/// its bursts, after the start delay; a looping system starts the cycle again, any other stops emitting at
/// its end and stops once its last particle has lived out its lifetime. Particles keep their start
/// velocity, pulled by the 2D physics gravity times the gravity modifier. The simulation advances after
/// the scripts' late updates, on scaled (or unscaled) frame time times the simulation speed. With the same
/// random seed and frame times, it emits the same particles every run; an automatic seed is drawn anew at
/// every play (from a sequence that starts again with every fresh world when time is deterministic).
/// The operations that take <c>withChildren</c> apply to the systems below it too.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    private static uint _autoSeeds;

    [Serialized("main")]
    private MainModule _main = new();

    [Serialized("emission")]
    private EmissionModule _emission = new();

    [Serialized("shape")]
    private ShapeModule _shape = new();

    [Serialized("colorOverLifetime")]
    private ColorOverLifetimeModule _colorOverLifetime = new();

    [Serialized("sizeOverLifetime")]
    private SizeOverLifetimeModule _sizeOverLifetime = new();

    [Serialized("textureSheetAnimation")]
    private TextureSheetAnimationModule _textureSheetAnimation = new();

    [Serialized("randomSeed")]
    private uint _randomSeed;

    [Serialized("useAutoRandomSeed")]
    private bool _useAutoRandomSeed = true;

    private Particle[] _particles = [];
    private int _count;
    private ParticleRandom _random = new(0);
    private RunState _state;
    private bool _emitting;
    private float _time;
    private float _delay;
    private double _rateCarry;

    static ParticleSystem() => EngineLoop.WorldResetting += () => _autoSeeds = 0;

    private enum RunState
    {
        Stopped,
        Playing,
        Paused,
    }

    public MainModule Main => _main;

    public EmissionModule Emission => _emission;

    public ShapeModule Shape => _shape;

    public ColorOverLifetimeModule ColorOverLifetime => _colorOverLifetime;

    public SizeOverLifetimeModule SizeOverLifetime => _sizeOverLifetime;

    public TextureSheetAnimationModule TextureSheetAnimation => _textureSheetAnimation;

    /// <summary>The seed used at the next play when <see cref="UseAutoRandomSeed"/> is off.</summary>
    public uint RandomSeed
    {
        get => _randomSeed;
        set => _randomSeed = value;
    }

    public bool UseAutoRandomSeed
    {
        get => _useAutoRandomSeed;
        set => _useAutoRandomSeed = value;
    }

    /// <summary>Playing: emitting, or its particles still living after a stop or the end of its cycle.</summary>
    public bool IsPlaying => _state == RunState.Playing;

    public bool IsPaused => _state == RunState.Paused;

    public bool IsStopped => _state == RunState.Stopped;

    /// <summary>Playing and still emitting (within its start delay too).</summary>
    public bool IsEmitting => _state == RunState.Playing && _emitting;

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle (the start delay not counted).</summary>
    public float Time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0f, _main.Duration);
    }

    /// <summary>The live particles, oldest first.</summary>
    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// Starts emitting: a stopped system (or one only letting its particles live out) starts its cycle from
    /// the beginning, keeping the particles it has; a paused one goes on where it was.
    /// </summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static s => s.PlayOne());

    /// <summary>Stops emitting; <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> also removes the particles.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForEach(withChildren, s => s.StopOne(stopBehavior));

    /// <summary>Freezes the system (nothing moves, ages or emits) until the next play.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static s =>
    {
        if (s._state == RunState.Playing || s._count > 0)
        {
            s._state = RunState.Paused;
        }
    });

    /// <summary>Removes every particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static s =>
    {
        s._count = 0;
        s.SettleState();
    });

    /// <summary>Whether it emits or has particles (with its children: whether any of them does).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        var alive = false;
        ForEach(withChildren, s => alive |= (s._state != RunState.Stopped && s._emitting) || s._count > 0);
        return alive;
    }

    /// <summary>
    /// Emits <paramref name="count"/> particles now with the start settings, whatever the system's state
    /// (they are simulated even while it is stopped). Beyond the particle cap nothing is emitted.
    /// </summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!Spawn(0f))
            {
                break;
            }
        }
    }

    /// <summary>
    /// Runs the system forward <paramref name="t"/> seconds now (from the start when <paramref name="restart"/>),
    /// in steps of the fixed time step (one step when <paramref name="fixedTimeStep"/> is false), and leaves it paused.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true) => ForEach(withChildren, s =>
    {
        if (restart)
        {
            s._count = 0;
            s._state = RunState.Stopped;
            s.PlayOne();
        }
        else if (s._state != RunState.Playing)
        {
            s._state = RunState.Playing;
        }

        s.Run(t, fixedTimeStep ? EngineTime.FixedDeltaTime : t);
        s._state = RunState.Paused;
    });

    protected override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() == null)
        {
            SceneObject.AddComponent<ParticleSystemRenderer>();
        }
    }

    protected override void OnEnable()
    {
        if (_main.PlayOnAwake && _state == RunState.Stopped)
        {
            PlayOne();
        }
    }

    protected override void OnDisable()
    {
        _count = 0;
        _emitting = false;
        _state = RunState.Stopped;
    }

    protected override void LateUpdate()
    {
        var dt = _main.UseUnscaledTime ? EngineTime.UnscaledDeltaTime : EngineTime.DeltaTime;
        Advance(dt * _main.SimulationSpeed);
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }

        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            action(system);
        }
    }

    private void PlayOne()
    {
        if (_state == RunState.Paused)
        {
            _state = RunState.Playing;
            return;
        }

        if (_state == RunState.Playing && _emitting)
        {
            return;
        }

        _random = new ParticleRandom(_useAutoRandomSeed ? NextAutoSeed() : _randomSeed);
        _state = RunState.Playing;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0;
        _delay = MathF.Max(0f, _main.StartDelay.Evaluate(_random.Next()));
        if (_main.Prewarm && _main.Loop)
        {
            // As if one cycle had run already, the start delay included.
            _delay = 0f;
            Run(_main.Duration, 1f / 30f);
            _time = 0f;
        }
    }

    private void StopOne(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            _count = 0;
        }

        if (_state == RunState.Paused)
        {
            _state = RunState.Playing;
        }

        SettleState();
    }

    /// <summary>A system that no longer emits stops with its last particle.</summary>
    private void SettleState()
    {
        if (_state == RunState.Playing && !_emitting && _count == 0)
        {
            _state = RunState.Stopped;
        }
    }

    private static uint NextAutoSeed() =>
        EngineTime.IsDeterministic ? unchecked(++_autoSeeds * 2654435761u) : (uint)System.Random.Shared.Next();

    /// <summary>Advances <paramref name="seconds"/> in steps of at most <paramref name="step"/>.</summary>
    private void Run(float seconds, float step)
    {
        if (!(step > 0f))
        {
            step = seconds;
        }

        var steps = Math.Max(1, (int)MathF.Ceiling(seconds / step - 1e-4f));
        for (var i = 0; i < steps; i++)
        {
            Advance(seconds / steps);
        }
    }

    /// <summary>One step of the simulation: the particles age and move, then the cycle emits.</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0f) || _state == RunState.Paused || (_state == RunState.Stopped && _count == 0))
        {
            return;
        }

        var worldGravity = PhysicsWorld.Gravity;
        var gravity = new Vector3(worldGravity.X, worldGravity.Y, 0f);
        if (_main.SimulationSpace == ParticleSystemSimulationSpace.Local)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        var modifier = _main.GravityModifier;
        var cycle = _time / _main.Duration;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += gravity * (modifier.Evaluate(cycle, p.Random) * dt);
            p.Position += p.Velocity * dt;
            if (kept != i)
            {
                _particles[kept] = p;
            }

            kept++;
        }

        _count = kept;
        if (_state == RunState.Playing && _emitting)
        {
            EmitOver(dt);
        }

        SettleState();
    }

    /// <summary>Emission over one step: the start delay first, then the cycle (wrapping when it loops).</summary>
    private void EmitOver(float dt)
    {
        var remaining = dt;
        if (_delay > 0f)
        {
            var wait = MathF.Min(_delay, remaining);
            _delay -= wait;
            remaining -= wait;
        }

        var duration = _main.Duration;
        while (remaining > 0f && _emitting)
        {
            var step = MathF.Min(remaining, duration - _time);
            remaining -= step;
            EmitSegment(_time, step, remaining, duration);
            _time += step;
            if (_time >= duration)
            {
                if (_main.Loop)
                {
                    _time = 0f;
                }
                else
                {
                    _time = duration;
                    _emitting = false;
                }
            }
        }
    }

    /// <summary>
    /// What the cycle emits in [t0, t0 + length): the rate's share and the bursts due. A particle emitted at
    /// time te ends the step <c>t0 + length − te + later</c> seconds old.
    /// </summary>
    private void EmitSegment(float t0, float length, float later, float duration)
    {
        if (!_emission.Enabled)
        {
            return;
        }

        var t1 = t0 + length;
        var rate = _emission.RateOverTime.Evaluate(t0 / duration, _random.Next());
        if (rate > 0f && length > 0f)
        {
            // The step's own length, not t1 − t0: the cycle's clock loses bits as it grows.
            var before = _rateCarry;
            _rateCarry += (double)rate * length;

            // A hair of tolerance so that a whole number of particles built from float steps is not lost.
            var n = (int)Math.Floor(_rateCarry + 1e-6);
            _rateCarry -= n;
            for (var k = 0; k < n; k++)
            {
                var at = (float)((k + 1 - before) / rate);
                Spawn(MathF.Max(0f, length - MathF.Min(at, length)) + later);
            }
        }

        foreach (var burst in _emission.Bursts)
        {
            var interval = MathF.Max(burst.RepeatInterval, 0.001f);
            var first = burst.Time >= t0 ? 0 : (int)MathF.Ceiling((t0 - burst.Time) / interval);
            for (var c = first; burst.CycleCount == 0 || c < burst.CycleCount; c++)
            {
                var at = burst.Time + c * interval;
                if (at >= t1 || at >= duration)
                {
                    break;
                }

                if (at < t0 || (burst.Probability < 1f && _random.Next() >= burst.Probability))
                {
                    continue;
                }

                var count = (int)MathF.Round(burst.Count.Evaluate(_random.Next()));
                for (var i = 0; i < count; i++)
                {
                    if (!Spawn(t1 - at + later))
                    {
                        break;
                    }
                }
            }
        }
    }

    /// <summary>A new particle already <paramref name="age"/> seconds old; false when the cap is reached.</summary>
    private bool Spawn(float age)
    {
        var cap = _main.MaxParticles;
        if (_count >= cap)
        {
            return false;
        }

        // Start values that vary over the cycle are read where the cycle is now.
        var cycle = _time / _main.Duration;
        ParticleShapes.Sample(_shape, ref _random, out var position, out var direction);
        var lifetime = _main.StartLifetime.Evaluate(cycle, _random.Next());
        var speed = _main.StartSpeed.Evaluate(cycle, _random.Next());
        var size = _main.StartSize.Evaluate(cycle, _random.Next());
        var rotation = _main.StartRotation.Evaluate(cycle, _random.Next());
        var color = _main.StartColor.Evaluate(cycle, _random.Next());
        var own = _random.Next();
        var sheet = _textureSheetAnimation;
        var startFrame = sheet.StartFrame.Evaluate(cycle, _random.Next());
        var row = sheet.UseRandomRow ? (int)(_random.Next() * sheet.NumTilesY) : sheet.RowIndex;
        if (!(lifetime > 0f) || age >= lifetime)
        {
            return true;
        }

        var velocity = direction * speed;
        if (_main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }

        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(cap, Math.Max(16, _particles.Length * 2)));
        }

        if (age > 0f)
        {
            var g = PhysicsWorld.Gravity;
            var gravity = new Vector3(g.X, g.Y, 0f);
            if (_main.SimulationSpace == ParticleSystemSimulationSpace.Local)
            {
                gravity = Transform.InverseTransformDirection(gravity);
            }

            velocity += gravity * (_main.GravityModifier.Evaluate(cycle, own) * age);
            position += velocity * age;
        }

        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = age,
            Lifetime = lifetime,
            StartSize = size,
            Rotation = rotation,
            StartColor = color,
            Random = own,
            StartFrame = startFrame,
            Row = row,
        };
        return true;
    }
}
