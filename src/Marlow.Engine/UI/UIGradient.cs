using Marlow.Engine.Mathematics;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI;

/// <summary>
/// Tints its graphic's mesh from <see cref="StartColor"/> to <see cref="EndColor"/> across the mesh: bottom to
/// top, or left to right with <see cref="Horizontal"/>. The colours multiply the vertices' own (the graphic's
/// colour), so a white text becomes the gradient itself. Vertices are tinted where they stand, so a quad shades
/// smoothly between its corners.
/// </summary>
public sealed class UIGradient : BaseMeshEffect
{
    [Serialized("startColor")]
    private Color _start = Color.White;

    [Serialized("endColor")]
    private Color _end = Color.Black;

    [Serialized("horizontal")]
    private bool _horizontal;

    public Color StartColor
    {
        get => _start;
        set
        {
            _start = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public Color EndColor
    {
        get => _end;
        set
        {
            _end = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public bool Horizontal
    {
        get => _horizontal;
        set
        {
            _horizontal = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        var vertices = vh.Vertices;
        if (vertices.Count == 0)
        {
            return;
        }

        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in vertices)
        {
            var at = _horizontal ? v.Position.X : v.Position.Y;
            min = Math.Min(min, at);
            max = Math.Max(max, at);
        }

        var span = max - min;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var t = span > 0f ? ((_horizontal ? v.Position.X : v.Position.Y) - min) / span : 0f;
            var tint = Color.Lerp(_start, _end, t);
            v.Color = (Color32)((Color)v.Color * tint);
            vertices[i] = v;
        }
    }
}
