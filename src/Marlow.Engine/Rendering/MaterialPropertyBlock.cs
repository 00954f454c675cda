using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Per-renderer values of material properties, laid over the shared material without copying it:
/// fill with "_FillPhase"/"_FillColor", gray with "_GrayPhase", and the tint "_Color". A renderer takes a
/// copy of the block's values when it is applied (<see cref="Renderer.SetPropertyBlock"/>), so changing
/// the block afterwards does nothing until it is applied again. Main thread only.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public bool IsEmpty => _floats.Count == 0 && _colors.Count == 0;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
    }

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>The value set, or 0.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>The colour set, or clear.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.Clear;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
    }

    internal void CopyTo(MaterialPropertyBlock other)
    {
        other.Clear();
        foreach (var (k, v) in _floats)
        {
            other._floats[k] = v;
        }

        foreach (var (k, v) in _colors)
        {
            other._colors[k] = v;
        }
    }

    /// <summary>The shared material's drawing values with this block's values over them.</summary>
    internal RenderMaterial Over(in RenderMaterial material)
    {
        var result = material;
        foreach (var (k, v) in _floats)
        {
            result.TryWithFloat(k, v, out result);
        }

        foreach (var (k, c) in _colors)
        {
            result.TryWithColor(k, RenderColor.FromFloats(c.R, c.G, c.B, c.A), out result);
        }

        return result;
    }
}
