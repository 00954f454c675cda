using Marlow.Engine.Serialization;

namespace Marlow.Engine.Animation.Legacy;

/// <summary>A key of a curve: its time, value and the slopes into and out of it (a value documents store).</summary>
[Serializable]
public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f) : IEquatable<Keyframe>
{
    [Serialized("time")]
    public float Time = time;

    [Serialized("value")]
    public float Value = value;

    [Serialized("inTangent")]
    public float InTangent = inTangent;

    [Serialized("outTangent")]
    public float OutTangent = outTangent;

    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"Keyframe({Time}, {Value}, {InTangent}, {OutTangent})");
}

/// <summary>
/// A value over time through keys (kept in time order): cubic Hermite between two keys with their
/// tangents, the first key's value before it and the last key's after it. Documents store it as its keys
/// (<c>{"keys": [{"time": 0, "value": 1}, ...]}</c>).
/// </summary>
[Serializable]
public sealed class AnimationCurve : ISerializationCallbacks
{
    [Serialized("keys")]
    private Keyframe[] _keys;

    /// <summary>A curve without keys (0 everywhere).</summary>
    public AnimationCurve()
        : this(Array.Empty<Keyframe>())
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float Duration => _keys.Length > 0 ? _keys[^1].Time : 0f;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    public void AddKey(Keyframe key) => _keys = [.. _keys.Append(key).OrderBy(k => k.Time)];

    /// <summary>A copy with its own keys.</summary>
    public AnimationCurve Clone() => new([.. _keys]);

    void ISerializationCallbacks.OnBeforeSerialize()
    {
    }

    void ISerializationCallbacks.OnAfterDeserialize() => _keys = [.. (_keys ?? []).OrderBy(k => k.Time)];

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        var i = 1;
        while (keys[i].Time < time)
        {
            i++;
        }

        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }

        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.Value + (t3 - 2f * t2 + t) * span * a.OutTangent
            + (-2f * t3 + 3f * t2) * b.Value + (t3 - t2) * span * b.InTangent;
    }
}
