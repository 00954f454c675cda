using Marlow.Engine.Assets;
using Marlow.Engine.Hosting;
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
    private static readonly List<SpriteRenderer> ActiveList = [];
    private static int _nextSequence;

    [Serialized("sprite")]
    private Sprite? _sprite;

    [Serialized("color")]
    private Color _color = Color.White;

    [Serialized("flipX")]
    private bool _flipX;

    [Serialized("flipY")]
    private bool _flipY;

    static SpriteRenderer() => EngineLoop.WorldResetting += ActiveList.Clear;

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

    internal static List<SpriteRenderer> EnabledList => ActiveList;

    /// <summary>Grows whenever a renderer is enabled or disabled.</summary>
    internal static int ListVersion { get; private set; }

    /// <summary>When this renderer was enabled, relative to the others (ties in sorting go by it).</summary>
    internal int Sequence { get; private set; }

    /// <summary>The sprite's rectangle in local units around the pivot (flips applied).</summary>
    internal void GetLocalCorners(out float x0, out float y0, out float x1, out float y1)
    {
        var s = _sprite!;
        var ppu = s.PixelsPerUnit;
        x0 = -s.Pivot.X * s.Rect.Width / ppu;
        y0 = -s.Pivot.Y * s.Rect.Height / ppu;
        x1 = x0 + s.Rect.Width / ppu;
        y1 = y0 + s.Rect.Height / ppu;
        if (_flipX)
        {
            (x0, x1) = (-x0, -x1);
        }

        if (_flipY)
        {
            (y0, y1) = (-y0, -y1);
        }
    }

    protected override void OnEnable()
    {
        ActiveList.Add(this);
        Sequence = ++_nextSequence;
        ListVersion++;
        RenderHost.EnsureAttached();
        AtlasSpriteBindings.Request(this); // a sprite named by atlas whose atlas was not there yet
    }

    protected override void OnDisable()
    {
        ActiveList.Remove(this);
        ListVersion++;
        IsVisible = false;
    }
}
