using Marlow.Engine.Assets;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>
/// What draws an object in the world: a shared material, per-renderer property values over it (a
/// <see cref="MaterialPropertyBlock"/>), and its place in the drawing order (sorting layer, then sorting
/// order; higher draws later, on top). Every enabled renderer draws itself once per camera that shows its
/// object's layer, lit by the lights of that layer; unless it draws otherwise, it draws its sprite as a quad.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> ActiveList = [];
    private static int _nextSequence;

    [Serialized("sharedMaterial")]
    private Material? _sharedMaterial;

    [Serialized("sortingLayerName")]
    private string _sortingLayerName = SortingLayers.Default;

    [Serialized("sortingOrder")]
    private int _sortingOrder;

    private bool _ownsMaterial;
    private int _layerIndex;
    private int _layerVersion = -1;
    private MaterialPropertyBlock? _block;
    private Material? _drawnFor;
    private int _drawnRevision = -1;
    private bool _blockChanged;
    private RenderMaterial _drawn;

    static Renderer() => EngineLoop.WorldResetting += ActiveList.Clear;

    /// <summary>The material as shared with other renderers (null: the plain material).</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read makes a copy of the shared one (or a plain one), so
    /// changing it changes this renderer only. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial == null)
            {
                _sharedMaterial = _sharedMaterial == null ? new Material(Name + " (Instance)") : new Material(_sharedMaterial) { Name = _sharedMaterial.Name + " (Instance)" };
                _ownsMaterial = true;
            }

            return _sharedMaterial;
        }
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = value != null;
        }
    }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value ?? SortingLayers.Default;
            _layerVersion = -1;
        }
    }

    /// <summary>The drawing rank of the sorting layer (cached until the layers or the name change).</summary>
    internal int SortingLayerIndex
    {
        get
        {
            if (_layerVersion != SortingLayers.Version)
            {
                _layerIndex = SortingLayers.IndexOf(_sortingLayerName);
                _layerVersion = SortingLayers.Version;
            }

            return _layerIndex;
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Whether the last frame drew it with some camera.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>What it draws, as a world-space box (a renderer with nothing to draw: its position, no size).</summary>
    public virtual Bounds Bounds
    {
        get
        {
            if (DrawnSprite == null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            GetLocalCorners(out var x0, out var y0, out var x1, out var y1);
            return LocalRectBounds(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a property block with values is applied.</summary>
    public bool HasPropertyBlock => _block is { IsEmpty: false };

    internal static List<Renderer> EnabledList => ActiveList;

    /// <summary>Grows whenever a renderer is enabled or disabled.</summary>
    internal static int ListVersion { get; private set; }

    /// <summary>When this renderer was enabled, relative to the others (ties in sorting go by it).</summary>
    internal int Sequence { get; private set; }

    /// <summary>The sprite drawn now, or none.</summary>
    internal virtual Sprite? DrawnSprite => null;

    /// <summary>The vertex colour the sprite is drawn with (before the material's tint).</summary>
    internal virtual Color DrawnColor => Color.White;

    internal virtual bool DrawnFlipX => false;

    internal virtual bool DrawnFlipY => false;

    /// <summary>The drawing values: the shared material's, with the property block's over them.</summary>
    internal RenderMaterial DrawMaterial
    {
        get
        {
            var material = _sharedMaterial;
            if (_block is not { IsEmpty: false })
            {
                return material?.Render ?? default;
            }

            if (_blockChanged || !ReferenceEquals(material, _drawnFor) || (material?.Revision ?? -1) != _drawnRevision)
            {
                _drawn = _block.Over(material?.Render ?? default);
                _drawnFor = material;
                _drawnRevision = material?.Revision ?? -1;
                _blockChanged = false;
            }

            return _drawn;
        }
    }

    /// <summary>The tint: the block's "_Color" when it sets one, else the shared material's.</summary>
    internal Color? DrawTint =>
        _block != null && _block.HasColor(Material.ColorProperty) ? _block.GetColor(Material.ColorProperty)
        : _sharedMaterial is { HasTint: true } m ? m.Color : null;

    /// <summary>
    /// Lays the block's values over the shared material for this renderer only (a copy is taken; apply
    /// again after changing it). None or an empty block removes the values.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            _block = null;
        }
        else
        {
            _block ??= new MaterialPropertyBlock();
            block.CopyTo(_block);
        }

        _blockChanged = true;
    }

    /// <summary>Copies the values applied last into <paramref name="destination"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block != null)
        {
            _block.CopyTo(destination);
        }
        else
        {
            destination.Clear();
        }
    }

    /// <summary>The drawn sprite's rectangle in local units around the pivot (flips applied).</summary>
    internal virtual void GetLocalCorners(out float x0, out float y0, out float x1, out float y1)
    {
        var s = DrawnSprite!;
        var ppu = s.PixelsPerUnit;
        x0 = -s.Pivot.X * s.Rect.Width / ppu;
        y0 = -s.Pivot.Y * s.Rect.Height / ppu;
        x1 = x0 + s.Rect.Width / ppu;
        y1 = y0 + s.Rect.Height / ppu;
        if (DrawnFlipX)
        {
            (x0, x1) = (-x0, -x1);
        }

        if (DrawnFlipY)
        {
            (y0, y1) = (-y0, -y1);
        }
    }

    /// <summary>
    /// Adds its triangles to the frame for one camera; false when nothing was drawn (nothing to draw, or off
    /// screen). Unless a renderer draws otherwise, its sprite as a quad.
    /// </summary>
    internal virtual bool Draw(in WorldDraw draw)
    {
        if (DrawnSprite is not { IsUnloaded: false } sprite)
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

        var uv = sprite.UvRect;
        var span = draw.Frame.Batcher.Reserve(texture, draw.Lit(DrawMaterial), 6);
        WorldQuad(span, ax, ay, bx, by, cx, cy, dx, dy, uv.X, uv.Y, uv.X + uv.Width, uv.Y + uv.Height, TextureScale, DrawnVertexColor);
        return true;
    }

    /// <summary>The drawn colour with the material's (or property block's) tint, as vertices carry it.</summary>
    internal RenderColor DrawnVertexColor
    {
        get
        {
            var c = DrawnColor;
            if (DrawTint is { } tint)
            {
                c *= tint;
            }

            return RenderColor.FromFloats(c.R, c.G, c.B, c.A);
        }
    }

    /// <summary>The shared material's main texture scale, or null when it does not scale.</summary>
    internal Vector2? TextureScale => _sharedMaterial is { HasTextureScale: true } m ? m.MainTextureScale : null;

    /// <summary>
    /// One quad as two triangles: a top-left, b top-right, c bottom-right, d bottom-left in drawing pixels;
    /// u0..u1 left to right, v0..v1 bottom to top in the texture's upward coordinates.
    /// </summary>
    internal static void WorldQuad(Span<RenderVertex> span, float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy,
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

    protected override void OnEnable()
    {
        ActiveList.Add(this);
        Sequence = ++_nextSequence;
        ListVersion++;
        RenderHost.EnsureAttached();
    }

    protected override void OnDisable()
    {
        ActiveList.Remove(this);
        ListVersion++;
        IsVisible = false;
    }

    /// <summary>A box around a flat rectangle of the object's local plane, in world space.</summary>
    protected Bounds LocalRectBounds(float x0, float y0, float x1, float y1)
    {
        var m = Transform.LocalToWorldMatrix;
        var bounds = new Bounds(m.MultiplyPoint3x4(new Vector3(x0, y0, 0f)), Vector3.Zero);
        bounds.Encapsulate(m.MultiplyPoint3x4(new Vector3(x1, y0, 0f)));
        bounds.Encapsulate(m.MultiplyPoint3x4(new Vector3(x1, y1, 0f)));
        bounds.Encapsulate(m.MultiplyPoint3x4(new Vector3(x0, y1, 0f)));
        return bounds;
    }
}

/// <summary>What a renderer draws with for one camera: the frame, the map from world to drawing pixels, the light on its layer.</summary>
internal readonly struct WorldDraw(RenderFrame frame, Camera camera, Affine2D toScreen, ScreenLighting? lighting)
{
    public readonly RenderFrame Frame = frame;
    public readonly Camera Camera = camera;
    public readonly Affine2D ToScreen = toScreen;
    public readonly ScreenLighting? Lighting = lighting;

    /// <summary>The material's drawing values lit as this draw is.</summary>
    public RenderMaterial Lit(in RenderMaterial material) => Lighting == null ? material : material with { Lighting = Lighting };

    /// <summary>Whether a drawing-space box misses the screen.</summary>
    public bool OffScreen(float minX, float minY, float maxX, float maxY) => maxX < 0 || maxY < 0 || minX > Frame.Width || minY > Frame.Height;
}
