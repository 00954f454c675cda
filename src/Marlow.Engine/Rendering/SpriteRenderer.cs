using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world at its object's placement: the sprite's pivot sits at the object's
/// position, one world unit is <see cref="Sprite.PixelsPerUnit"/> texture pixels (or the area is
/// <see cref="Size"/> when sliced or tiled), the colour tints it and the flips mirror it about the pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly List<SpriteQuad> Quads = [];

    [Serialized("sprite")]
    private Sprite? _sprite;

    [Serialized("color")]
    private Color _color = Color.White;

    [Serialized("flipX")]
    private bool _flipX;

    [Serialized("flipY")]
    private bool _flipY;

    [Serialized("drawMode")]
    private SpriteDrawMode _drawMode;

    [Serialized("size")]
    private Vector2 _size;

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

    /// <summary>Simple draws the sprite at its size; sliced and tiled fill <see cref="Size"/> (which starts as the sprite's size).</summary>
    public SpriteDrawMode DrawMode
    {
        get => _drawMode;
        set
        {
            if (value != SpriteDrawMode.Simple && _size == Vector2.Zero && _sprite != null)
            {
                _size = _sprite.Size;
            }

            _drawMode = value;
        }
    }

    /// <summary>The area in local units that a sliced or tiled sprite fills; in simple mode the sprite's own size.</summary>
    public Vector2 Size
    {
        get => _drawMode == SpriteDrawMode.Simple ? _sprite?.Size ?? Vector2.Zero : _size;
        set => _size = new Vector2(MathF.Max(0f, value.X), MathF.Max(0f, value.Y));
    }

    /// <summary>The drawn rectangle's corners in world space, as a box.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (_sprite == null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            GetLocalCorners(out var x0, out var y0, out var x1, out var y1);
            return LocalRectBounds(x0, y0, x1, y1);
        }
    }

    /// <summary>The drawn rectangle in local units around the pivot (flips applied).</summary>
    internal void GetLocalCorners(out float x0, out float y0, out float x1, out float y1)
    {
        var s = _sprite!;
        if (_drawMode == SpriteDrawMode.Simple)
        {
            var ppu = s.PixelsPerUnit;
            x0 = -s.Pivot.X * s.Rect.Width / ppu;
            y0 = -s.Pivot.Y * s.Rect.Height / ppu;
            x1 = x0 + s.Rect.Width / ppu;
            y1 = y0 + s.Rect.Height / ppu;
        }
        else
        {
            x0 = -s.Pivot.X * _size.X;
            y0 = -s.Pivot.Y * _size.Y;
            x1 = x0 + _size.X;
            y1 = y0 + _size.Y;
        }

        if (_flipX)
        {
            (x0, x1) = (-x0, -x1);
        }

        if (_flipY)
        {
            (y0, y1) = (-y0, -y1);
        }
    }

    internal override bool Draw(in WorldDraw draw)
    {
        if (_sprite is not { IsUnloaded: false } sprite)
        {
            return false;
        }

        var texture = draw.Frame.Textures.Get(sprite.Texture);
        if (texture == null)
        {
            return false;
        }

        var m = draw.ToScreen.After(Transform.LocalToWorldMatrix);
        GetLocalCorners(out var x0, out var y0, out var x1, out var y1);
        float ax = m.X(x0, y1, 0), ay = m.Y(x0, y1, 0);
        float bx = m.X(x1, y1, 0), by = m.Y(x1, y1, 0);
        float cx = m.X(x1, y0, 0), cy = m.Y(x1, y0, 0);
        float dx = m.X(x0, y0, 0), dy = m.Y(x0, y0, 0);
        if (draw.OffScreen(
                MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx)),
                MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy)),
                MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx)),
                MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy))))
        {
            return false;
        }

        var c = _color;
        if (DrawTint is { } tint)
        {
            c *= tint;
        }

        var color = RenderColor.FromFloats(c.R, c.G, c.B, c.A);
        var material = SharedMaterial;
        Vector2? scale = material is { HasTextureScale: true } ? material.MainTextureScale : null;
        var uv = sprite.UvRect;
        if (_drawMode == SpriteDrawMode.Simple)
        {
            var span = draw.Frame.Batcher.Reserve(texture, draw.Lit(DrawMaterial), 6);
            WorldQuad(span, ax, ay, bx, by, cx, cy, dx, dy, uv.X, uv.Y, uv.X + uv.Width, uv.Y + uv.Height, scale, color);
            return true;
        }

        Quads.Clear();
        if (_drawMode == SpriteDrawMode.Sliced)
        {
            Slice(sprite, x0, y0, x1, y1);
        }
        else
        {
            Tile(sprite, x0, y0, x1, y1);
        }

        var quads = draw.Frame.Batcher.Reserve(texture, draw.Lit(DrawMaterial), Quads.Count * 6);
        for (var i = 0; i < Quads.Count; i++)
        {
            var q = Quads[i];
            WorldQuad(
                quads.Slice(i * 6, 6),
                m.X(q.X0, q.Y1, 0), m.Y(q.X0, q.Y1, 0), m.X(q.X1, q.Y1, 0), m.Y(q.X1, q.Y1, 0),
                m.X(q.X1, q.Y0, 0), m.Y(q.X1, q.Y0, 0), m.X(q.X0, q.Y0, 0), m.Y(q.X0, q.Y0, 0),
                q.U0, q.V0, q.U1, q.V1, scale, color);
        }

        return Quads.Count > 0;
    }

    /// <summary>
    /// One quad as two triangles: a top-left, b top-right, c bottom-right, d bottom-left in drawing pixels;
    /// u0..u1 left to right, v0..v1 bottom to top in the texture's upward coordinates.
    /// </summary>
    private static void WorldQuad(Span<RenderVertex> span, float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy,
        float u0, float v0, float u1, float v1, Vector2? textureScale, RenderColor color)
    {
        float vTop = 1f - v1, vBottom = 1f - v0;
        if (textureScale is { } scale)
        {
            (u0, u1) = (u0 * scale.X, u1 * scale.X);
            (vTop, vBottom) = (1f - (1f - vTop) * scale.Y, 1f - (1f - vBottom) * scale.Y);
        }

        span[0] = new RenderVertex(ax, ay, u0, vTop, color);
        span[1] = new RenderVertex(bx, by, u1, vTop, color);
        span[2] = new RenderVertex(cx, cy, u1, vBottom, color);
        span[3] = span[2];
        span[4] = new RenderVertex(dx, dy, u0, vBottom, color);
        span[5] = span[0];
    }

    /// <summary>Nine quads over the (flipped) rectangle; the border is the sprite's, in world units.</summary>
    private static void Slice(Sprite sprite, float x0, float y0, float x1, float y1)
    {
        var uv = sprite.UvRect;
        var border = sprite.Border;
        var ppu = sprite.PixelsPerUnit;
        var width = MathF.Abs(x1 - x0);
        var height = MathF.Abs(y1 - y0);
        float left = border.X / ppu, bottom = border.Y / ppu, right = border.Z / ppu, top = border.W / ppu;

        // An area smaller than its borders shrinks them evenly.
        if (left + right > width && left + right > 0)
        {
            var k = width / (left + right);
            (left, right) = (left * k, right * k);
        }

        if (bottom + top > height && bottom + top > 0)
        {
            var k = height / (bottom + top);
            (bottom, top) = (bottom * k, top * k);
        }

        var sx = MathF.Sign(x1 - x0);
        var sy = MathF.Sign(y1 - y0);
        Span<float> xs = [x0, x0 + sx * left, x1 - sx * right, x1];
        Span<float> ys = [y0, y0 + sy * bottom, y1 - sy * top, y1];
        var tw = sprite.Texture.Width;
        var th = sprite.Texture.Height;
        Span<float> us = [uv.X, uv.X + border.X / tw, uv.X + uv.Width - border.Z / tw, uv.X + uv.Width];
        Span<float> vs = [uv.Y, uv.Y + border.Y / th, uv.Y + uv.Height - border.W / th, uv.Y + uv.Height];
        for (var ix = 0; ix < 3; ix++)
        {
            for (var iy = 0; iy < 3; iy++)
            {
                if (xs[ix + 1] != xs[ix] && ys[iy + 1] != ys[iy])
                {
                    Quads.Add(new SpriteQuad(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy], us[ix + 1], vs[iy + 1]));
                }
            }
        }
    }

    /// <summary>Whole sprites from the rectangle's first corner on, the last ones cut (at most 64 × 64 tiles).</summary>
    private static void Tile(Sprite sprite, float x0, float y0, float x1, float y1)
    {
        const int maxTiles = 64;
        var uv = sprite.UvRect;
        var tile = sprite.Size;
        var width = MathF.Abs(x1 - x0);
        var height = MathF.Abs(y1 - y0);
        if (!(tile.X > 0f && tile.Y > 0f) || width == 0f || height == 0f)
        {
            return;
        }

        var sx = MathF.Sign(x1 - x0);
        var sy = MathF.Sign(y1 - y0);
        var columns = Math.Min(maxTiles, (int)MathF.Ceiling(width / tile.X - 1e-4f));
        var rows = Math.Min(maxTiles, (int)MathF.Ceiling(height / tile.Y - 1e-4f));
        for (var row = 0; row < rows; row++)
        {
            var h = MathF.Min(tile.Y, height - row * tile.Y);
            for (var column = 0; column < columns; column++)
            {
                var w = MathF.Min(tile.X, width - column * tile.X);
                var qx = x0 + sx * column * tile.X;
                var qy = y0 + sy * row * tile.Y;
                Quads.Add(new SpriteQuad(qx, qy, qx + sx * w, qy + sy * h, uv.X, uv.Y, uv.X + uv.Width * w / tile.X, uv.Y + uv.Height * h / tile.Y));
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        AtlasSpriteBindings.Request(this); // a sprite named by atlas whose atlas was not there yet
    }

    /// <summary>A quad in local units with its texture coordinates (upward v).</summary>
    private readonly record struct SpriteQuad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);
}
