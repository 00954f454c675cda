using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tweening;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public abstract class ValueTween<T> : Tween
    where T : struct
{
    private readonly Func<T> _getter;

    protected ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        Setter = setter;
        EndValue = endValue;
    }

    /// <summary>The value when the tween started (read from the getter then, unless given with <see cref="From"/>).</summary>
    public T StartValue { get; private set; }

    public T EndValue { get; }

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
        if (!HasFixedStart)
        {
            StartValue = _getter();
        }
    }

    protected override void Apply(float eased) => Setter(Lerp(StartValue, EndValue, eased));

    protected abstract T Lerp(T from, T to, float t);
}

public sealed class FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration)
    : ValueTween<float>(getter, setter, endValue, duration)
{
    // Floats are the most common tween: one call per step instead of two.
    protected override void Apply(float eased) => Setter(StartValue + (EndValue - StartValue) * eased);

    protected override float Lerp(float from, float to, float t) => from + (to - from) * t;
}

public sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : ValueTween<Vector2>(getter, setter, endValue, duration)
{
    protected override Vector2 Lerp(Vector2 from, Vector2 to, float t) => Vector2.LerpUnclamped(from, to, t);
}

public sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : ValueTween<Vector3>(getter, setter, endValue, duration)
{
    protected override Vector3 Lerp(Vector3 from, Vector3 to, float t) => Vector3.LerpUnclamped(from, to, t);
}

public sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : ValueTween<Color>(getter, setter, endValue, duration)
{
    protected override Color Lerp(Color from, Color to, float t) =>
        new(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
}
