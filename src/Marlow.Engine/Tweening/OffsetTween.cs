using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tweening;

/// <summary>
/// Moves a vector value away from where it stood at the start and back: each step sets the start value plus
/// an offset that is zero at both ends, so the value is back where it was when the tween completes or is
/// killed. Punches and shakes are made of it.
/// </summary>
public abstract class OffsetTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private Vector3 _base;

    protected OffsetTween(Func<Vector3> getter, Action<Vector3> setter, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        SetEaseCore(Ease.Linear);
    }

    /// <summary>The value found at the start, which the offsets are added to.</summary>
    public Vector3 BaseValue => _base;

    /// <summary>The offset at a fraction of the way (0 and 1 give zero).</summary>
    protected abstract Vector3 Offset(float t);

    protected override void OnStart() => _base = _getter();

    protected override void Apply(float eased) => _setter(eased >= 1f ? _base : _base + Offset(eased));

    protected override void OnKilled()
    {
        if (HasStarted)
        {
            _setter(_base);
        }
    }
}

/// <summary>
/// A punch: the value springs towards <c>base + punch</c> and swings back and forth <c>vibrato</c> times with
/// a falling reach; <c>elasticity</c> (0 to 1) is how far it swings past the base on the way back.
/// </summary>
public sealed class PunchTween : OffsetTween
{
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        : base(getter, setter, duration)
    {
        _punch = punch;
        _vibrato = Math.Max(vibrato, 1);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    protected override Vector3 Offset(float t)
    {
        var swing = MathF.Sin(t * _vibrato * MathF.PI);
        if (swing < 0f)
        {
            swing *= _elasticity;
        }

        return _punch * (swing * (1f - t));
    }
}

/// <summary>
/// A shake: the value jumps between <c>vibrato</c> random points a second around its base, within
/// <c>strength</c> on each axis (fading to nothing by the end with <c>fadeOut</c>), moving straight between them.
/// </summary>
public sealed class ShakeTween : OffsetTween
{
    private readonly Vector3[] _points;
    private readonly bool _fadeOut;

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true, int? seed = null)
        : base(getter, setter, duration)
    {
        _fadeOut = fadeOut;
        var count = Math.Max((int)MathF.Round(Math.Max(vibrato, 1) * duration), 1);
        var random = seed is { } s ? new Random(s) : Random.Shared;
        _points = new Vector3[count + 2];
        for (var i = 1; i <= count; i++)
        {
            _points[i] = new Vector3(
                strength.X * (float)(random.NextDouble() * 2 - 1),
                strength.Y * (float)(random.NextDouble() * 2 - 1),
                strength.Z * (float)(random.NextDouble() * 2 - 1));
        }
    }

    protected override Vector3 Offset(float t)
    {
        var at = t * (_points.Length - 1);
        var i = Math.Min((int)at, _points.Length - 2);
        var offset = Vector3.LerpUnclamped(_points[i], _points[i + 1], at - i);
        return _fadeOut ? offset * (1f - t) : offset;
    }
}
