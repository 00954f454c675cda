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

    [Serialized("tileMode")]
    private SpriteTileMode _tileMode;

    [Serialized("adaptiveModeThreshold")]
    private float _adaptiveModeThreshold = 0.5f;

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

    /// <summary>Whether tiles keep the sprite's size (the last ones cut) or stretch to fill the area; tiled mode only.</summary>
    public SpriteTileMode TileMode
    {
        get => _tileMode;
        set => _tileMode = value;
    }

    /// <summary>In adaptive tiling, the part of a tile (0 to 1) left over along a side past which one more tile is drawn.</summary>
    public float AdaptiveModeThreshold
    {
        get => _adaptiveModeThreshold;
        set => _adaptiveModeThreshold = Math.Clamp(value, 0f, 1f);
    }

    internal override Sprite? DrawnSprite => _sprite;

    internal override Color DrawnColor => _color;

    internal override bool DrawnFlipX => _flipX;

    internal override bool DrawnFlipY => _flipY;

    /// <summary>The drawn rectangle in local units around the pivot (flips applied): the sprite's, or <see cref="Size"/> when sliced or tiled.</summary>
    internal override void GetLocalCorners(out float x0, out float y0, out float x1, out float y1)
    {
        if (_drawMode == SpriteDrawMode.Simple)
        {
            base.GetLocalCorners(out x0, out y0, out x1, out y1);
            return;
        }

        var s = _sprite!;
        x0 = -s.Pivot.X * _size.X;
        y0 = -s.Pivot.Y * _size.Y;
        x1 = x0 + _size.X;
        y1 = y0 + _size.Y;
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
        if (_drawMode == SpriteDrawMode.Simple)
        {
            return base.Draw(draw);
        }

        if (_sprite is not { IsUnloaded: false } sprite || draw.Frame.Textures.Get(sprite.Texture) is not { } texture)
        {
            return false;
        }

        GetLocalCorners(out var x0, out var y0, out var x1, out var y1);
        Quads.Clear();
        if (_drawMode == SpriteDrawMode.Sliced)
        {
            Slice(sprite, x0, y0, x1, y1);
        }
        else
        {
            Tile(sprite, x0, y0, x1, y1, _tileMode == SpriteTileMode.Adaptive ? _adaptiveModeThreshold : null);
        }

        var m = draw.ToScreen.After(Transform.LocalToWorldMatrix);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (px, py) in (ReadOnlySpan<(float, float)>)[(x0, y0), (x1, y0), (x1, y1), (x0, y1)])
        {
            var sx = m.X(px, py, 0);
            var sy = m.Y(px, py, 0);
            (minX, minY, maxX, maxY) = (MathF.Min(minX, sx), MathF.Min(minY, sy), MathF.Max(maxX, sx), MathF.Max(maxY, sy));
        }

        if (Quads.Count == 0 || draw.OffScreen(minX, minY, maxX, maxY))
        {
            return false;
        }

        var color = DrawnVertexColor;
        var scale = TextureScale;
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

        return true;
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

    /// <summary>
    /// Sprites from the rectangle's first corner on (at most 64 × 64 tiles): whole ones with the last cut, or,
    /// given an adaptive threshold, a whole number of tiles stretched to fill each side.
    /// </summary>
    private static void Tile(Sprite sprite, float x0, float y0, float x1, float y1, float? adaptiveThreshold)
    {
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
        var (columns, tileWidth) = Along(width, tile.X, adaptiveThreshold);
        var (rows, tileHeight) = Along(height, tile.Y, adaptiveThreshold);
        for (var row = 0; row < rows; row++)
        {
            var h = MathF.Min(tileHeight, height - row * tileHeight);
            for (var column = 0; column < columns; column++)
            {
                var w = MathF.Min(tileWidth, width - column * tileWidth);
                var qx = x0 + sx * column * tileWidth;
                var qy = y0 + sy * row * tileHeight;
                Quads.Add(new SpriteQuad(qx, qy, qx + sx * w, qy + sy * h, uv.X, uv.Y, uv.X + uv.Width * w / tileWidth, uv.Y + uv.Height * h / tileHeight));
            }
        }
    }

    /// <summary>Tiles along one side and each one's length there.</summary>
    private static (int Count, float Length) Along(float side, float tile, float? adaptiveThreshold)
    {
        const int maxTiles = 64;
        var fit = side / tile;
        if (adaptiveThreshold is not { } threshold)
        {
            return (Math.Min(maxTiles, (int)MathF.Ceiling(fit - 1e-4f)), tile);
        }

        var whole = MathF.Floor(fit + 1e-4f);
        var count = Math.Clamp((int)(whole == 0f || fit - whole > threshold ? whole + 1 : whole), 1, maxTiles);
        return (count, side / count);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        AtlasSpriteBindings.Request(this); // a sprite named by atlas whose atlas was not there yet
    }

    /// <summary>A quad in local units with its texture coordinates (upward v).</summary>
    private readonly record struct SpriteQuad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);
}
