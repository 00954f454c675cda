using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>
/// What draws an object in the world: a shared material, and its place in the drawing order (sorting layer,
/// then sorting order; higher draws later, on top). Every enabled renderer draws itself once per camera
/// that shows its object's layer, lit by the lights of that layer.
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

    /// <summary>What it draws, as a world-space box (z from the object's position; a renderer with nothing to draw: its position).</summary>
    public abstract Bounds Bounds { get; }

    internal static List<Renderer> EnabledList => ActiveList;

    /// <summary>Grows whenever a renderer is enabled or disabled.</summary>
    internal static int ListVersion { get; private set; }

    /// <summary>When this renderer was enabled, relative to the others (ties in sorting go by it).</summary>
    internal int Sequence { get; private set; }

    /// <summary>The drawing values of the shared material (the plain material without one).</summary>
    internal RenderMaterial DrawMaterial => _sharedMaterial?.Render ?? default;

    /// <summary>The shared material's tint, or null when it does not tint.</summary>
    internal Color? DrawTint => _sharedMaterial is { HasTint: true } m ? m.Color : null;

    /// <summary>Adds its triangles to the frame for one camera; false when nothing was drawn (nothing to draw, or off screen).</summary>
    internal abstract bool Draw(in WorldDraw draw);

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
