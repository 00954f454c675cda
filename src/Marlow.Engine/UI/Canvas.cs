using Marlow.Engine.App;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI;

/// <summary>How a canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Over everything, one canvas unit per screen pixel divided by the scale factor.</summary>
    ScreenSpaceOverlay,

    /// <summary>Filling a camera's view (as the overlay when no camera is set).</summary>
    ScreenSpaceCamera,

    /// <summary>Placed in the world like any object, seen through the main camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI graphics, drawn over the world in <see cref="SortingOrder"/> (higher on top;
/// equal orders in the order the canvases were enabled), its graphics in hierarchy order (later children
/// on top). A root canvas sizes its own rectangle to the screen divided by <see cref="ScaleFactor"/>
/// (which a <see cref="CanvasScaler"/> sets), so its contents scale with the window. A canvas below
/// another draws with it, unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> ActiveList = [];

    [Serialized("renderMode")]
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;

    [Serialized("worldCamera")]
    private Camera? _worldCamera;

    [Serialized("planeDistance")]
    private float _planeDistance = 100f;

    [Serialized("sortingOrder")]
    private int _sortingOrder;

    [Serialized("overrideSorting")]
    private bool _overrideSorting;

    [Serialized("scaleFactor")]
    private float _scaleFactor = 1f;

    [Serialized("referencePixelsPerUnit")]
    private float _referencePixelsPerUnit = 100f;

    static Canvas() => EngineLoop.WorldResetting += () =>
    {
        ActiveList.Clear();
        Graphic.ForgetFades();
    };

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            UpdateRootNow();
        }
    }

    /// <summary>The camera of <see cref="RenderMode.ScreenSpaceCamera"/> (and of world-space canvases' events).</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set
        {
            _worldCamera = value;
            UpdateRootNow();
        }
    }

    /// <summary>How far in front of its camera a camera-space canvas lies.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set
        {
            _planeDistance = value;
            UpdateRootNow();
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas with this set draws on its own, at its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Screen pixels per canvas unit (root canvases; a scaler overwrites it each frame).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (value > 0 && !float.IsInfinity(value))
            {
                _scaleFactor = value;
                UpdateRootNow();
            }
        }
    }

    /// <summary>Sprite pixels that make one canvas unit at a sprite's own pixels per unit.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => _referencePixelsPerUnit = value > 0 ? value : 100f;
    }

    /// <summary>Whether no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() == null;

    /// <summary>The topmost enabled canvas of this tree (this one when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas(); c != null; c = c.ParentCanvas())
            {
                root = c;
            }

            return root;
        }
    }

    public RectTransform RectTransform => this.EnsureRectTransform();

    /// <summary>The enabled canvases on active objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<Canvas> Active => ActiveList;

    /// <summary>Sizes the root canvases, applies their scalers and rebuilds pending layouts now.</summary>
    public static void ForceUpdateCanvases() => CanvasPass.Instance.UpdateCanvases(Screen.Width, Screen.Height);

    /// <summary>The camera that draws this canvas, or null when it is drawn as an overlay.</summary>
    internal Camera? DrawingCamera => _renderMode switch
    {
        RenderMode.ScreenSpaceCamera => _worldCamera is { IsActiveAndEnabled: true } c ? c : null,
        RenderMode.WorldSpace => _worldCamera is { IsActiveAndEnabled: true } w ? w : Camera.Main,
        _ => null,
    };

    /// <summary>From world space to drawing pixels (top-left origin) for this canvas's tree.</summary>
    internal Affine2D WorldToDrawing(int width, int height)
    {
        var root = RootCanvas;
        if (root._renderMode == RenderMode.ScreenSpaceOverlay)
        {
            return Affine2D.FlipY(height);
        }

        var camera = root.DrawingCamera;
        if (camera == null)
        {
            return root._renderMode == RenderMode.WorldSpace
                ? new Affine2D(0, 0, 0, -1e9f, 0, 0, 0, -1e9f)
                : Affine2D.FlipY(height);
        }

        return camera.WorldToDrawing(width, height);
    }

    /// <summary>Places a root canvas's rectangle over the screen (or its camera's view) at its scale factor.</summary>
    internal void UpdateRoot(int width, int height)
    {
        if (!IsRootCanvas || _renderMode == RenderMode.WorldSpace)
        {
            return;
        }

        var scaler = GetComponent<CanvasScaler>();
        if (scaler is { IsActiveAndEnabled: true })
        {
            _scaleFactor = scaler.ComputeScaleFactor(width, height);
        }

        var scale = _scaleFactor;
        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(width / scale, height / scale);
        var camera = DrawingCamera;
        if (camera == null)
        {
            Place(rect, new Vector3(width / 2f, height / 2f, 0f), Quaternion.Identity, new Vector3(scale, scale, scale));
            return;
        }

        // Fill the camera's view at the plane distance: one screen pixel is 1 / ppu world units.
        var unitsPerPixel = 1f / camera.PixelsPerUnit;
        var camTransform = camera.Transform;
        var position = camTransform.Position + camTransform.Rotation * new Vector3(0f, 0f, _planeDistance);
        Place(rect, position, camTransform.Rotation, new Vector3(scale * unitsPerPixel, scale * unitsPerPixel, scale * unitsPerPixel));
    }

    protected override void Awake() => this.EnsureRectTransform();

    protected override void OnEnable()
    {
        ActiveList.Add(this);
        CanvasPass.Register();
        RenderHost.EnsureAttached();
        UpdateRootNow();
    }

    protected override void OnDisable() => ActiveList.Remove(this);

    private static void Place(RectTransform rect, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (!rect.LocalScale.Equals(scale))
        {
            rect.LocalScale = scale;
        }

        if (rect.Parent == null)
        {
            if (!rect.LocalRotation.Equals(rotation))
            {
                rect.LocalRotation = rotation;
            }

            if (!rect.LocalPosition.Equals(position))
            {
                rect.LocalPosition = position;
            }
        }
        else
        {
            rect.Rotation = rotation;
            rect.Position = position;
        }
    }

    private void UpdateRootNow()
    {
        if (IsActiveAndEnabled && IsRootCanvas)
        {
            UpdateRoot(Screen.Width, Screen.Height);
        }
    }

    private Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.ComponentList)
            {
                if (component is Canvas { IsActiveAndEnabled: true } c)
                {
                    return c;
                }
            }
        }

        return null;
    }
}
