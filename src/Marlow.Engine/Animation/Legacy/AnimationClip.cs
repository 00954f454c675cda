using Marlow.Engine.Assets;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Animation.Legacy;

/// <summary>
/// Curves over an object and its descendants: each binds a relative path ("" for the object itself,
/// "arm/hand" for a descendant) and a property to a curve. Number curves drive "localPosition.x|y|z",
/// "localScale.x|y|z", "localEulerAngles.x|y|z" of the transform and "color.r|g|b|a" of the sprite renderer
/// or UI graphic there; sprite curves switch the sprite of the sprite renderer or image there. Legacy
/// animations and animators play the same clips.
/// </summary>
public sealed class AnimationClip : Asset
{
    internal static readonly string[] Properties =
    [
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localScale.x", "localScale.y", "localScale.z",
        "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z",
        "color.r", "color.g", "color.b", "color.a",
    ];

    private readonly List<CurveBinding> _bindings = [];
    private readonly List<SpriteBinding> _sprites = [];
    private float? _length;
    private float _frameRate = 60f;
    private float _curvesLength = -1f;
    private int _curvesLengthVersion = -1;

    public AnimationClip(string name = "clip") => Name = name;

    /// <summary>Seconds: the given length, else the longest curve's.</summary>
    public float Length
    {
        get => _length ?? CurvesLength();
        set => _length = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's length must be zero or more seconds");
    }

    /// <summary>Samples a second the clip was authored at (informative; sampling is continuous).</summary>
    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's frame rate must be a positive number");
    }

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>Whether the clip starts again at its end (loop or ping-pong).</summary>
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Number and sprite curves together.</summary>
    public int CurveCount => _bindings.Count + _sprites.Count;

    /// <summary>Grows whenever a curve is bound, replaced or removed (players bind their targets again).</summary>
    internal int Version { get; private set; }

    internal List<CurveBinding> Bindings => _bindings;

    internal List<SpriteBinding> SpriteBindings => _sprites;

    /// <summary>Binds (or replaces, or with none removes) the curve of a property of the object at <paramref name="relativePath"/>.</summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var property = Array.IndexOf(Properties, propertyName);
        if (property < 0)
        {
            throw new ArgumentException($"clip '{Name}': cannot animate '{propertyName}' (one of {string.Join(", ", Properties)})", nameof(propertyName));
        }

        _bindings.RemoveAll(b => b.Path == relativePath && b.Property == property);
        if (curve != null)
        {
            _bindings.Add(new CurveBinding(relativePath, property, curve));
        }

        Version++;
    }

    /// <summary>Binds (or replaces, or with none or no keys removes) the sprites shown over time by the sprite renderer or image at <paramref name="relativePath"/>.</summary>
    public void SetSpriteCurve(string relativePath, SpriteKeyframe[]? keys)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        _sprites.RemoveAll(s => s.Path == relativePath);
        if (keys is { Length: > 0 })
        {
            _sprites.Add(new SpriteBinding(relativePath, [.. keys.OrderBy(k => k.Time)]));
        }

        Version++;
    }

    /// <summary>The curve of a property, or none.</summary>
    public AnimationCurve? GetCurve(string relativePath, string propertyName)
    {
        var property = Array.IndexOf(Properties, propertyName);
        return _bindings.Find(b => b.Path == relativePath && b.Property == property)?.Curve;
    }

    public void ClearCurves()
    {
        _bindings.Clear();
        _sprites.Clear();
        Version++;
    }

    /// <summary>Sets the bound properties under <paramref name="root"/> to their values at <paramref name="time"/>, mixed in by <paramref name="weight"/>.</summary>
    public void SampleAnimation(Transform root, float time, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(root);
        var pose = new PoseMixer(root);
        pose.BeginPose();
        pose.BeginLayer();
        pose.Sample(this, time, weight);
        pose.EndLayer(1f);
        pose.Apply();
    }

    /// <summary>
    /// The clip time a play time shows for a wrap mode (<see cref="WrapMode.Default"/>: the clip's own, else
    /// once): looping and ping-pong times come round, the others stop at the ends.
    /// </summary>
    public float WrapTime(float time, WrapMode mode = WrapMode.Default)
    {
        var length = Length;
        if (length <= 0f)
        {
            return 0f;
        }

        switch (mode == WrapMode.Default ? WrapMode : mode)
        {
            case WrapMode.Loop:
                var t = time % length;
                return t < 0f ? t + length : t;
            case WrapMode.PingPong:
                var p = Math.Abs(time) % (2f * length);
                return p <= length ? p : 2f * length - p;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    // The longest curve, measured again only after the curves changed (players ask every frame).
    private float CurvesLength()
    {
        if (_curvesLengthVersion != Version)
        {
            var length = 0f;
            foreach (var binding in _bindings)
            {
                length = Math.Max(length, binding.Curve.Duration);
            }

            foreach (var sprites in _sprites)
            {
                length = Math.Max(length, sprites.Keys[^1].Time);
            }

            _curvesLength = length;
            _curvesLengthVersion = Version;
        }

        return _curvesLength;
    }

    /// <summary>A number curve bound to a property (an index into <see cref="Properties"/>).</summary>
    internal sealed record CurveBinding(string Path, int Property, AnimationCurve Curve);

    /// <summary>Sprite keys (in time order) bound to the sprite shown at a path.</summary>
    internal sealed record SpriteBinding(string Path, SpriteKeyframe[] Keys)
    {
        public Sprite? At(float time)
        {
            var keys = Keys;
            var i = 0;
            while (i + 1 < keys.Length && keys[i + 1].Time <= time)
            {
                i++;
            }

            return keys[i].Sprite;
        }
    }
}
