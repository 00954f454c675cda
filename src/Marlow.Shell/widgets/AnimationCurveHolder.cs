using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Named curves kept on an object for scripts (how a number grows with a level, a jump's height over time):
/// set in the scene or template (<c>"curves": [ { "name": "jump", "curve": { "keys": [...] } } ]</c>) or by a
/// script, read with <see cref="GetCurve"/> or evaluated at once with <see cref="Evaluate"/>.
/// </summary>
public sealed class AnimationCurveHolder : Behaviour
{
    [Serialized("curves")]
    private List<NamedCurve> _curves = [];

    /// <summary>How many curves it holds.</summary>
    public int Count => _curves.Count;

    /// <summary>The names of its curves, in order.</summary>
    public string[] Names => [.. _curves.Select(c => c.Name)];

    /// <summary>The curve of that name, or none.</summary>
    public AnimationCurve? GetCurve(string name) => Find(name)?.Curve;

    public bool HasCurve(string name) => Find(name) != null;

    /// <summary>The named curve's value at <paramref name="time"/>; 0, with a warning, when there is no such curve.</summary>
    public float Evaluate(string name, float time)
    {
        if (Find(name) is { Curve: { } curve })
        {
            return curve.Evaluate(time);
        }

        Engine.Diagnostics.Log.Warning($"{SceneObject.Name}: no animation curve named '{name}'");
        return 0f;
    }

    /// <summary>Keeps <paramref name="curve"/> under <paramref name="name"/> (replacing one of that name; none removes it).</summary>
    public void SetCurve(string name, AnimationCurve? curve)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _curves.RemoveAll(c => c.Name == name);
        if (curve != null)
        {
            _curves.Add(new NamedCurve { Name = name, Curve = curve });
        }
    }

    private NamedCurve? Find(string name) => _curves.Find(c => c.Name == name);

    /// <summary>One curve and its name, as documents store it.</summary>
    [Serializable]
    public sealed class NamedCurve
    {
        [Serialized("name")]
        private string _name = "";

        [Serialized("curve")]
        private AnimationCurve? _curve;

        public string Name
        {
            get => _name;
            set => _name = value ?? "";
        }

        public AnimationCurve? Curve
        {
            get => _curve;
            set => _curve = value;
        }
    }
}
