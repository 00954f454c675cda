using Marlow.Engine.Serialization;

namespace Marlow.Engine.Mathematics;

/// <summary>What the gradient's lookups read of either kind of key.</summary>
internal interface IGradientKey
{
    float KeyTime { get; }
}

/// <summary>A colour at a point of a <see cref="Gradient"/> (time 0..1).</summary>
[Serializable]
public struct GradientColorKey(Color color, float time) : IGradientKey
{
    [Serialized("color")]
    public Color Color = color;

    [Serialized("time")]
    public float Time = time;

    readonly float IGradientKey.KeyTime => Time;
}

/// <summary>An opacity at a point of a <see cref="Gradient"/> (time 0..1).</summary>
[Serializable]
public struct GradientAlphaKey(float alpha, float time) : IGradientKey
{
    [Serialized("alpha")]
    public float Alpha = alpha;

    [Serialized("time")]
    public float Time = time;

    readonly float IGradientKey.KeyTime => Time;
}

/// <summary>How a <see cref="Gradient"/> goes from one key to the next.</summary>
public enum GradientMode
{
    /// <summary>Straight blends between neighbouring keys.</summary>
    Blend,

    /// <summary>Each key's value holds up to its time (steps).</summary>
    Fixed,
}

/// <summary>
/// Colour over a span 0..1 from colour keys and, separately, alpha keys (each kept in time order; at most 8
/// of each). Before the first key its value holds, after the last key the last one's. No keys: white, opaque.
/// </summary>
[Serializable]
public sealed class Gradient : ISerializationCallbacks
{
    /// <summary>Keys of each kind a gradient holds.</summary>
    public const int MaxKeys = 8;

    [Serialized("colorKeys")]
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];

    [Serialized("alphaKeys")]
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    [Serialized("mode")]
    private GradientMode _mode;

    public Gradient()
    {
    }

    /// <summary>A blend from one colour to another over the span.</summary>
    public Gradient(Color start, Color end)
    {
        SetKeys([new(start, 0f), new(end, 1f)], [new(start.A, 0f), new(end.A, 1f)]);
    }

    public GradientColorKey[] ColorKeys
    {
        get => [.. _colorKeys];
        set => _colorKeys = Sorted(value, nameof(ColorKeys), k => k.Time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => [.. _alphaKeys];
        set => _alphaKeys = Sorted(value, nameof(AlphaKeys), k => k.Time);
    }

    public GradientMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1). Allocates nothing.</summary>
    public Color Evaluate(float time)
    {
        time = Mathf.Clamp01(time);
        var color = Color.White;
        var keys = _colorKeys;
        if (keys.Length > 0)
        {
            var (i, t) = _mode == GradientMode.Fixed ? (Fixed(keys, time), 0f) : Blend(keys, time);
            color = t == 0f ? keys[i].Color : Color.Lerp(keys[i].Color, keys[i + 1].Color, t);
        }

        var alphas = _alphaKeys;
        if (alphas.Length > 0)
        {
            var (i, t) = _mode == GradientMode.Fixed ? (Fixed(alphas, time), 0f) : Blend(alphas, time);
            color.A = t == 0f ? alphas[i].Alpha : Mathf.Lerp(alphas[i].Alpha, alphas[i + 1].Alpha, t);
        }
        else
        {
            color.A = 1f;
        }

        return color;
    }

    /// <summary>A copy with its own keys.</summary>
    public Gradient Clone() => new() { _colorKeys = [.. _colorKeys], _alphaKeys = [.. _alphaKeys], _mode = _mode };

    void ISerializationCallbacks.OnBeforeSerialize()
    {
    }

    void ISerializationCallbacks.OnAfterDeserialize()
    {
        _colorKeys = Sorted(_colorKeys ?? [], nameof(ColorKeys), k => k.Time);
        _alphaKeys = Sorted(_alphaKeys ?? [], nameof(AlphaKeys), k => k.Time);
    }

    // The key to use and the blend toward the next one (0: the key's value as it is).
    private static (int Index, float Blend) Blend<T>(T[] keys, float time)
        where T : struct, IGradientKey
    {
        if (time <= keys[0].KeyTime)
        {
            return (0, 0f);
        }

        for (var i = 0; i + 1 < keys.Length; i++)
        {
            if (time < keys[i + 1].KeyTime)
            {
                return (i, (time - keys[i].KeyTime) / (keys[i + 1].KeyTime - keys[i].KeyTime));
            }
        }

        return (keys.Length - 1, 0f);
    }

    // In fixed mode a key's value holds up to and including its time.
    private static int Fixed<T>(T[] keys, float time)
        where T : struct, IGradientKey
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i].KeyTime >= time)
            {
                return i;
            }
        }

        return keys.Length - 1;
    }

    private static T[] Sorted<T>(T[] keys, string what, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(keys, what);
        if (keys.Length > MaxKeys)
        {
            throw new ArgumentException($"a gradient holds at most {MaxKeys} {what}, got {keys.Length}", what);
        }

        return [.. keys.OrderBy(time)];
    }
}
