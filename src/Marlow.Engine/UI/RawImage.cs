using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI;

/// <summary>Draws a texture (any part of it, by <see cref="UvRect"/>) in its rectangle.</summary>
public class RawImage : Graphic
{
    [Serialized("texture")]
    private Texture2D? _texture;

    [Serialized("uvRect")]
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (_texture != value)
            {
                _texture = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates ((0, 0) bottom-left); beyond 0..1 repeats or clamps by the texture's wrap mode.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (!_uvRect.Equals(value))
            {
                _uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public override void SetNativeSize()
    {
        if (_texture == null)
        {
            return;
        }

        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(_texture.Width * MathF.Abs(_uvRect.Width), _texture.Height * MathF.Abs(_uvRect.Height));
    }

    internal override RenderTexture? ResolveTexture(TextureCache textures) =>
        _texture is { IsUnloaded: false } t ? textures.Get(t) : null;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_texture is { IsUnloaded: true })
        {
            return;
        }

        ImageMeshes.Quad(vh, GetPixelAdjustedRect(), _uvRect, Color);
    }
}
