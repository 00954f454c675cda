using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world at its object's placement: the sprite's pivot sits at the object's
/// position, one world unit is <see cref="Sprite.PixelsPerUnit"/> texture pixels, the colour tints it and
/// the flips mirror it about the pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [Serialized("sprite")]
    private Sprite? _sprite;

    [Serialized("color")]
    private Color _color = Color.White;

    [Serialized("flipX")]
    private bool _flipX;

    [Serialized("flipY")]
    private bool _flipY;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            AtlasSpriteBindings.Forget(this, "sprite");
            _sprite = value;
        }
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool FlipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    public bool FlipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    /// <summary>The sprite's corners in world space as an axis-aligned box (min x, min y, width, height).</summary>
    public Rect Bounds
    {
        get
        {
            if (_sprite == null)
            {
                var p = Transform.Position;
                return new Rect(p.X, p.Y, 0f, 0f);
            }

            var m = Transform.LocalToWorldMatrix;
            GetLocalCorners(out var x0, out var y0, out var x1, out var y1);
            var a = m.MultiplyPoint3x4(new Vector3(x0, y0, 0f));
            var b = m.MultiplyPoint3x4(new Vector3(x1, y0, 0f));
            var c = m.MultiplyPoint3x4(new Vector3(x1, y1, 0f));
            var d = m.MultiplyPoint3x4(new Vector3(x0, y1, 0f));
            var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return Rect.MinMaxRect(minX, minY, maxX, maxY);
        }
    }

    internal override Sprite? DrawnSprite => _sprite;

    internal override Color DrawnColor => _color;

    internal override bool DrawnFlipX => _flipX;

    internal override bool DrawnFlipY => _flipY;

    protected override void OnEnable()
    {
        base.OnEnable();
        AtlasSpriteBindings.Request(this); // a sprite named by atlas whose atlas was not there yet
    }
}
