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
/// tangents. Before the first key and after the last the wrap modes decide: the end key's value (once,
/// clamp), the keys again (loop) or the keys backwards and forwards (ping-pong). Documents store it as its
/// keys (<c>{"keys": [{"time": 0, "value": 1}, ...], "preWrapMode": "Loop"}</c>).
/// </summary>
[Serializable]
public sealed class AnimationCurve : ISerializationCallbacks
{
    [Serialized("keys")]
    private Keyframe[] _keys;

    [Serialized("preWrapMode")]
    private WrapMode _preWrapMode = WrapMode.ClampForever;

    [Serialized("postWrapMode")]
    private WrapMode _postWrapMode = WrapMode.ClampForever;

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

    /// <summary>The number of keys.</summary>
    public int Length => _keys.Length;

    /// <summary>What the curve does before its first key (the first key's value unless loop or ping-pong).</summary>
    public WrapMode PreWrapMode
    {
        get => _preWrapMode;
        set => _preWrapMode = value;
    }

    /// <summary>What the curve does after its last key (the last key's value unless loop or ping-pong).</summary>
    public WrapMode PostWrapMode
    {
        get => _postWrapMode;
        set => _postWrapMode = value;
    }

    /// <summary>Time of the last key (0 without keys).</summary>
    public float Duration => _keys.Length > 0 ? _keys[^1].Time : 0f;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>The same value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>From (t0, v0) to (t1, v1), starting and ending at rest.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Adds a key in time order; the index it went to, or -1 when a key already stands at its time (nothing added).</summary>
    public int AddKey(Keyframe key)
    {
        var index = 0;
        while (index < _keys.Length && _keys[index].Time < key.Time)
        {
            index++;
        }

        if (index < _keys.Length && _keys[index].Time == key.Time)
        {
            return -1;
        }

        _keys = [.. _keys[..index], key, .. _keys[index..]];
        return index;
    }

    /// <summary>Adds a key at <paramref name="time"/> whose slopes follow the curve there (so the shape around it stays); -1 when a key stands there.</summary>
    public int AddKey(float time, float value)
    {
        var slope = _keys.Length < 2 ? 0f : Slope(time);
        return AddKey(new Keyframe(time, value, slope, slope));
    }

    /// <summary>Replaces the key at <paramref name="index"/> (kept in time order); the index it went to, or -1 when another key stands at its time.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        CheckIndex(index);
        var old = _keys[index];
        RemoveKey(index);
        var moved = AddKey(key);
        if (moved < 0)
        {
            AddKey(old);
        }

        return moved;
    }

    public void RemoveKey(int index)
    {
        CheckIndex(index);
        _keys = [.. _keys[..index], .. _keys[(index + 1)..]];
    }

    /// <summary>The key at <paramref name="index"/> (from 0, in time order).</summary>
    public Keyframe GetKey(int index)
    {
        CheckIndex(index);
        return _keys[index];
    }

    /// <summary>Replaces every key.</summary>
    public void SetKeys(Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    /// <summary>Makes the key at <paramref name="index"/> smooth: both slopes the same, its neighbours' line turned by <paramref name="weight"/> towards flat.</summary>
    public void SmoothTangents(int index, float weight)
    {
        CheckIndex(index);
        var k = _keys[index];
        var before = index > 0 ? _keys[index - 1] : k;
        var after = index + 1 < _keys.Length ? _keys[index + 1] : k;
        var span = after.Time - before.Time;
        var slope = span > 0f ? (after.Value - before.Value) / span * (1f - Math.Clamp(weight, 0f, 1f)) : 0f;
        _keys[index] = new Keyframe(k.Time, k.Value, slope, slope);
    }

    /// <summary>A copy with its own keys.</summary>
    public AnimationCurve Clone() => new([.. _keys]) { _preWrapMode = _preWrapMode, _postWrapMode = _postWrapMode };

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

        if (time < keys[0].Time || time > keys[^1].Time)
        {
            var before = time < keys[0].Time;
            time = Wrap(time, keys[0].Time, keys[^1].Time, before ? _preWrapMode : _postWrapMode);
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

    /// <summary>A time outside the keys brought inside by a wrap mode (once and clamp leave it, so the end key's value is taken).</summary>
    private static float Wrap(float time, float first, float last, WrapMode mode)
    {
        var span = last - first;
        if (span <= 0f || !float.IsFinite(time))
        {
            return time;
        }

        switch (mode)
        {
            case WrapMode.Loop:
                var t = (time - first) % span;
                return first + (t < 0f ? t + span : t);
            case WrapMode.PingPong:
                var p = Math.Abs(time - first) % (2f * span);
                return first + (p <= span ? p : 2f * span - p);
            default:
                return time;
        }
    }

    /// <summary>The slope of the curve at <paramref name="time"/>, measured over a small step.</summary>
    private float Slope(float time)
    {
        const float h = 1e-3f;
        return (Evaluate(time + h) - Evaluate(time - h)) / (2f * h);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_keys.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the curve has {_keys.Length} keys (from 0)");
        }
    }
}
