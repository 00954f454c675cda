/*
 * Builds the ordinary image mesh, then reflects its vertex positions in place, leaving texture
 * coordinates and triangles alone, so the picture turns over within the same rectangle. The
 * property setters store a flag and mark the vertices dirty, and the flags take effect when the
 * mesh is next populated.
 */
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;

namespace Marlow.Shell.Widgets;

/// <summary>An image mirrored through the centre of its rectangle: left to right, top to bottom, or both.</summary>
public sealed class ImageFlip : Image
{
    [Serialized("flipHor")]
    private bool _flipHor;

    [Serialized("flipVer")]
    private bool _flipVer;

    /// <summary>Mirrors left and right.</summary>
    public bool FlipHorizontal
    {
        get => _flipHor;
        set
        {
            _flipHor = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Mirrors top and bottom.</summary>
    public bool FlipVertical
    {
        get => _flipVer;
        set
        {
            _flipVer = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (!_flipHor && !_flipVer)
        {
            return;
        }

        var rect = GetPixelAdjustedRect();
        // The centre comes from the rectangle, not the local origin, so an off-centre pivot
        // doesn't shift the image.
        var cx = rect.X + (rect.Width / 2f);
        var cy = rect.Y + (rect.Height / 2f);
        var vertex = default(UIVertex);
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            if (_flipHor)
            {
                // Reflection about cx: with X = -20 and width 100, cx is 30, so a vertex at -20
                // lands at 80 and one at 80 at -20.
                vertex.Position.X = (2f * cx) - vertex.Position.X;
            }

            if (_flipVer)
            {
                vertex.Position.Y = (2f * cy) - vertex.Position.Y;
            }

            vh.SetUIVertex(vertex, i);
        }
    }
}
