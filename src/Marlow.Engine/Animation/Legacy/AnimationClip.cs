using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Animation.Legacy;

/// <summary>
/// Curves over the transforms of an object and its descendants: each binds a relative path ("" for the
/// object itself, "arm/hand" for a descendant) and one of the properties "localPosition.x|y|z",
/// "localScale.x|y|z", "localEulerAngles.x|y|z" to a curve.
/// </summary>
public sealed class AnimationClip : Asset
{
    private static readonly string[] Properties =
    [
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localScale.x", "localScale.y", "localScale.z",
        "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z",
    ];

    private readonly List<Binding> _bindings = [];
    private float? _length;

    public AnimationClip(string name = "clip") => Name = name;

    /// <summary>Seconds: the given length, else the longest curve's.</summary>
    public float Length
    {
        get => _length ?? (_bindings.Count == 0 ? 0f : _bindings.Max(b => b.Curve.Duration));
        set => _length = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's length must be zero or more seconds");
    }

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public int CurveCount => _bindings.Count;

    /// <summary>Binds (or replaces, or with none removes) the curve of a property of the transform at <paramref name="relativePath"/>.</summary>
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
            _bindings.Add(new Binding(relativePath, property, curve));
        }
    }

    /// <summary>Sets the bound properties under <paramref name="root"/> to their values at <paramref name="time"/>, mixed in by <paramref name="weight"/>.</summary>
    public void SampleAnimation(Transform root, float time, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var binding in _bindings)
        {
            var target = binding.Path.Length == 0 ? root : root.Find(binding.Path);
            if (target == null)
            {
                continue;
            }

            var value = binding.Curve.Evaluate(time);
            var axis = binding.Property % 3;
            switch (binding.Property / 3)
            {
                case 0:
                    target.LocalPosition = With(target.LocalPosition, axis, value, weight);
                    break;
                case 1:
                    target.LocalScale = With(target.LocalScale, axis, value, weight);
                    break;
                default:
                    target.LocalEulerAngles = With(target.LocalEulerAngles, axis, value, weight);
                    break;
            }
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value, float weight)
    {
        v[axis] = weight >= 1f ? value : v[axis] + (value - v[axis]) * weight;
        return v;
    }

    private sealed record Binding(string Path, int Property, AnimationCurve Curve);
}
