using Marlow.Engine.Mathematics;
using Marlow.Engine.UI;

namespace Marlow.Shell.Widgets;

/// <summary>
/// An image (sprite or plain colour) drawn in its rectangle with rounded corners and edges smoothed over one
/// screen pixel. The sprite is stretched over the rectangle (the image type is not used). The mesh is rebuilt
/// when the canvas's scale changes, so the smoothing stays one pixel wide.
/// </summary>
public abstract class RoundedImageBase : Image
{
    private float _builtPixelsPerUnit;

    /// <summary>The corner radii in canvas units: x top-left, y top-right, z bottom-right, w bottom-left.</summary>
    protected abstract Vector4 CornerRadii { get; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _builtPixelsPerUnit = PixelsPerLocalUnit();
        if (Sprite is { IsUnloaded: true })
        {
            vh.Clear();
            return;
        }

        RoundedRectMesh.Build(vh, GetPixelAdjustedRect(), Sprite?.UvRect ?? new Rect(0f, 0f, 1f, 1f), CornerRadii, _builtPixelsPerUnit, Color);
    }

    protected override void Update()
    {
        if (MathF.Abs(PixelsPerLocalUnit() - _builtPixelsPerUnit) > 1e-4f * MathF.Max(1f, _builtPixelsPerUnit))
        {
            SetVerticesDirty();
        }
    }

    /// <summary>Screen pixels per unit of this object's rectangle: its scale on the canvas, times the camera's pixels per unit when a camera draws it.</summary>
    private float PixelsPerLocalUnit()
    {
        var scale = Transform.LossyScale;
        var perUnit = MathF.Sqrt(MathF.Abs(scale.X * scale.Y));
        var canvas = Canvas?.RootCanvas;
        if (canvas != null && canvas.RenderMode != RenderMode.ScreenSpaceOverlay)
        {
            var camera = canvas.WorldCamera ?? Engine.Rendering.Camera.Main;
            if (camera != null)
            {
                perUnit *= camera.PixelsPerUnit;
            }
        }

        return perUnit;
    }
}

/// <summary>An image whose four corners share one radius (canvas units).</summary>
public sealed class RoundedImage : RoundedImageBase
{
    [Engine.Serialization.Serialized("radius")]
    private float _radius = 10f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius != value)
            {
                _radius = MathF.Max(0f, value);
                SetVerticesDirty();
            }
        }
    }

    protected override Vector4 CornerRadii => new(_radius, _radius, _radius, _radius);
}

/// <summary>An image with a radius per corner (canvas units): x top-left, y top-right, z bottom-right, w bottom-left.</summary>
public sealed class RoundedCornersImage : RoundedImageBase
{
    [Engine.Serialization.Serialized("radii")]
    private Vector4 _radii = new(10f, 10f, 10f, 10f);

    public Vector4 Radii
    {
        get => _radii;
        set
        {
            if (!_radii.Equals(value))
            {
                _radii = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Sets one corner: 0 top-left, 1 top-right, 2 bottom-right, 3 bottom-left.</summary>
    public void SetRadius(int corner, float radius)
    {
        var radii = _radii;
        switch (corner)
        {
            case 0: radii.X = radius; break;
            case 1: radii.Y = radius; break;
            case 2: radii.Z = radius; break;
            case 3: radii.W = radius; break;
            default: throw new ArgumentOutOfRangeException(nameof(corner), corner, "a corner is 0 (top-left) to 3 (bottom-left)");
        }

        Radii = radii;
    }

    protected override Vector4 CornerRadii => _radii;
}
