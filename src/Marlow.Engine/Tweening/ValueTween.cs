using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tweening;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public abstract class ValueTween<T> : Tween
    where T : struct
{
    private readonly Func<T> _getter;
    private readonly T _givenEnd;

    protected ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        Setter = setter;
        EndValue = _givenEnd = endValue;
    }

    /// <summary>The value when the tween started (read from the getter then, unless given with <see cref="From"/>).</summary>
    public T StartValue { get; private set; }

    /// <summary>The value it ends at (made from the given one at the start for a relative or a from tween).</summary>
    public T EndValue { get; private set; }

    /// <summary>Where each step's value goes.</summary>
    protected Action<T> Setter { get; }

    private bool HasFixedStart { get; set; }

    /// <summary>Starts from <paramref name="startValue"/> instead of the value found at the start.</summary>
    public ValueTween<T> From(T startValue)
    {
        StartValue = startValue;
        HasFixedStart = true;
        return this;
    }

    protected override void OnStart()
    {
        var found = HasFixedStart ? StartValue : _getter();
        var given = IsRelative ? Add(found, _givenEnd) : _givenEnd;
        (StartValue, EndValue) = IsFrom ? (given, found) : (found, given);
    }

    /// <summary>Replaces the end value once the start is known (a rotation the short way round).</summary>
    protected void FixEnd(T endValue) => EndValue = endValue;

    protected override void Apply(float eased) => Setter(Lerp(StartValue, EndValue, eased));

    protected abstract T Lerp(T from, T to, float t);

    protected abstract T Add(T a, T b);
}

public sealed class FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration)
    : ValueTween<float>(getter, setter, endValue, duration)
{
    // Floats are the most common tween: one call per step instead of two.
    protected override void Apply(float eased) => Setter(StartValue + (EndValue - StartValue) * eased);

    protected override float Lerp(float from, float to, float t) => from + (to - from) * t;

    protected override float Add(float a, float b) => a + b;
}

public sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : ValueTween<Vector2>(getter, setter, endValue, duration)
{
    protected override Vector2 Lerp(Vector2 from, Vector2 to, float t) => Vector2.LerpUnclamped(from, to, t);

    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

public sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : ValueTween<Vector3>(getter, setter, endValue, duration)
{
    protected override Vector3 Lerp(Vector3 from, Vector3 to, float t) => Vector3.LerpUnclamped(from, to, t);

    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

public sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : ValueTween<Color>(getter, setter, endValue, duration)
{
    protected override Color Lerp(Color from, Color to, float t) =>
        new(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);

    protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}
