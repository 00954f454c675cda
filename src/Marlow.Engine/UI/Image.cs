using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI.Layout;

namespace Marlow.Engine.UI;

/// <summary>
/// Draws a sprite (or its colour alone, without one) in its rectangle: stretched, nine-sliced by the
/// sprite's border, or filled to <see cref="FillAmount"/> horizontally, vertically or radially. Its
/// natural size is the sprite's size in canvas units.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType
    {
        Simple,
        Sliced,

        /// <summary>Drawn as <see cref="Sliced"/>: tiling is not done by this engine.</summary>
        Tiled,
        Filled,
    }

    public enum FillMethodKind
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    /// <summary>Fill origins of <see cref="FillMethodKind.Horizontal"/>.</summary>
    public enum OriginHorizontal
    {
        Left,
        Right,
    }

    /// <summary>Fill origins of <see cref="FillMethodKind.Vertical"/>.</summary>
    public enum OriginVertical
    {
        Bottom,
        Top,
    }

    /// <summary>Fill origins of <see cref="FillMethodKind.Radial90"/> (the corner the wedge turns around).</summary>
    public enum Origin90
    {
        BottomLeft,
        TopLeft,
        TopRight,
        BottomRight,
    }

    /// <summary>Fill origins of <see cref="FillMethodKind.Radial180"/> (the edge whose middle the wedge turns around).</summary>
    public enum Origin180
    {
        Bottom,
        Left,
        Top,
        Right,
    }

    /// <summary>Fill origins of <see cref="FillMethodKind.Radial360"/> (where the wedge starts).</summary>
    public enum Origin360
    {
        Bottom,
        Right,
        Top,
        Left,
    }

    [Serialized("sprite")]
    private Sprite? _sprite;

    [Serialized("type")]
    private ImageType _type = ImageType.Simple;

    [Serialized("preserveAspect")]
    private bool _preserveAspect;

    [Serialized("fillCenter")]
    private bool _fillCenter = true;

    [Serialized("fillMethod")]
    private FillMethodKind _fillMethod = FillMethodKind.Radial360;

    [Serialized("fillAmount")]
    private float _fillAmount = 1f;

    [Serialized("fillClockwise")]
    private bool _fillClockwise = true;

    [Serialized("fillOrigin")]
    private int _fillOrigin;

    [Serialized("pixelsPerUnitMultiplier")]
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            AtlasSpriteBindings.Forget(this, "sprite");
            if (_sprite != value)
            {
                _sprite = value;
                SetAllDirty();
            }
        }
    }

    public ImageType Type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    public FillMethodKind FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Whether a radial fill turns clockwise.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    /// <summary>Where a fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, ... value by method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => Set(ref _pixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    public virtual float MinWidth => 0f;

    protected override void OnEnable()
    {
        base.OnEnable();
        AtlasSpriteBindings.Request(this); // a sprite named by atlas whose atlas was not loaded yet
    }

    public virtual float PreferredWidth => _sprite == null ? 0f : _sprite.Rect.Width / PixelsPerUnit;

    public virtual float FlexibleWidth => -1f;

    public virtual float MinHeight => 0f;

    public virtual float PreferredHeight => _sprite == null ? 0f : _sprite.Rect.Height / PixelsPerUnit;

    public virtual float FlexibleHeight => -1f;

    public virtual int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's size in canvas units (anchors brought together).</summary>
    public override void SetNativeSize()
    {
        if (_sprite == null)
        {
            return;
        }

        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(_sprite.Rect.Width / PixelsPerUnit, _sprite.Rect.Height / PixelsPerUnit);
        SetAllDirty();
    }

    internal override RenderTexture? ResolveTexture(TextureCache textures) =>
        _sprite is { IsUnloaded: false } s ? textures.Get(s.Texture) : null;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_sprite is { IsUnloaded: true })
        {
            return;
        }

        var rect = DrawingRect();
        var uv = _sprite?.UvRect ?? new Rect(0f, 0f, 1f, 1f);
        Color32 color = Color;
        switch (_type)
        {
            case ImageType.Sliced or ImageType.Tiled when _sprite != null && !_sprite.Border.Equals(default(Vector4)):
                ImageMeshes.Sliced(vh, rect, uv, _sprite, PixelsPerUnit, _fillCenter, color);
                break;
            case ImageType.Filled:
                ImageMeshes.Filled(vh, rect, uv, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise, color);
                break;
            default:
                ImageMeshes.Quad(vh, rect, uv, color);
                break;
        }
    }

    /// <summary>The rectangle drawn in: the whole rectangle, or the sprite's shape fitted into it.</summary>
    private Rect DrawingRect()
    {
        var r = GetPixelAdjustedRect();
        if (!_preserveAspect || _sprite == null || _type is not (ImageType.Simple or ImageType.Filled) || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }

        var spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        var rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }

        var w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
