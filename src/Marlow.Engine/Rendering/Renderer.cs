using Marlow.Engine.Assets;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>
/// What draws an object in the world: a shared material, per-renderer property values over it (a
/// <see cref="MaterialPropertyBlock"/>), and its place in the drawing order (sorting layer, then sorting
/// order; higher draws later, on top). The world draws each enabled renderer's sprite as a quad.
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

    /// <summary>Whether a property block with values is applied.</summary>
    public bool HasPropertyBlock => _block is { IsEmpty: false };

    internal static List<Renderer> EnabledList => ActiveList;

    /// <summary>Grows whenever a renderer is enabled or disabled.</summary>
    internal static int ListVersion { get; private set; }

    /// <summary>When this renderer was enabled, relative to the others (ties in sorting go by it).</summary>
    internal int Sequence { get; private set; }

    /// <summary>The sprite drawn now, or none.</summary>
    internal abstract Sprite? DrawnSprite { get; }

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
    internal void GetLocalCorners(out float x0, out float y0, out float x1, out float y1)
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
}
