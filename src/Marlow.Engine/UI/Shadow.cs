using Marlow.Engine.Mathematics;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI;

/// <summary>
/// Draws a copy of its graphic's mesh under it, moved by <see cref="EffectDistance"/> (canvas units, y up) in
/// <see cref="EffectColor"/>; with <see cref="UseGraphicAlpha"/> the copy's alpha is also multiplied by each
/// vertex's own (so a fading text fades its shadow).
/// </summary>
public class Shadow : BaseMeshEffect
{
    private readonly List<UIVertex> _stream = [];

    [Serialized("effectColor")]
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);

    [Serialized("effectDistance")]
    private Vector2 _effectDistance = new(1f, -1f);

    [Serialized("useGraphicAlpha")]
    private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            _useGraphicAlpha = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.GetUIVertexStream(_stream);
        var original = _stream.Count;
        if (original == 0)
        {
            return;
        }

        var result = new List<UIVertex>(original * (1 + Offsets.Count));
        foreach (var offset in Offsets)
        {
            AppendCopy(result, offset);
        }

        result.AddRange(_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(result);
    }

    /// <summary>Where the copies go, drawn in this order under the graphic.</summary>
    protected virtual IReadOnlyList<Vector2> Offsets => [_effectDistance];

    private void AppendCopy(List<UIVertex> result, Vector2 offset)
    {
        var color = (Color32)_effectColor;
        foreach (var vertex in _stream)
        {
            var copy = vertex;
            copy.Position = new Vector3(vertex.Position.X + offset.X, vertex.Position.Y + offset.Y, vertex.Position.Z);
            copy.Color = _useGraphicAlpha ? color with { A = (byte)(color.A * vertex.Color.A / 255) } : color;
            result.Add(copy);
        }
    }
}

/// <summary>A shadow on all four diagonal sides at once: the graphic framed in <see cref="Shadow.EffectColor"/>.</summary>
public sealed class Outline : Shadow
{
    protected override IReadOnlyList<Vector2> Offsets
    {
        get
        {
            var d = EffectDistance;
            return [d, new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), -d];
        }
    }
}
