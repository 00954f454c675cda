using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>What a camera does to the screen before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills its viewport with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Draws over what earlier cameras drew.</summary>
    Nothing,
}

/// <summary>
/// An orthographic view of the world: it looks along its local +z axis, shows <see cref="OrthographicSize"/>
/// world units from the centre of its viewport to the top edge, and draws the sprite renderers on the
/// layers of <see cref="CullingMask"/>. Cameras draw in <see cref="Depth"/> order before any canvas.
/// Screen points are pixels from the bottom-left corner; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> ActiveList = [];
    private static bool _warnedPerspective;

    [Serialized("orthographic")]
    private bool _orthographic = true;

    [Serialized("orthographicSize")]
    private float _orthographicSize = 5f;

    [Serialized("backgroundColor")]
    private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    [Serialized("clearFlags")]
    private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;

    [Serialized("depth")]
    private float _depth;

    [Serialized("cullingMask")]
    private int _cullingMask = -1;

    [Serialized("rect")]
    private Rect _rect = new(0f, 0f, 1f, 1f);

    static Camera() => EngineLoop.WorldResetting += ActiveList.Clear;

    /// <summary>
    /// The first enabled camera tagged "MainCamera" (in the order they were enabled), or null.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in ActiveList)
            {
                if (camera.IsActiveAndEnabled && camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>The enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => ActiveList;

    /// <summary>Only orthographic projection is drawn; a perspective camera draws as an orthographic one.</summary>
    public bool Orthographic
    {
        get => _orthographic;
        set
        {
            _orthographic = value;
            if (!value && !_warnedPerspective)
            {
                _warnedPerspective = true;
                Log.Warning($"camera \"{Name}\": perspective projection is not supported; it draws orthographically");
            }
        }
    }

    /// <summary>Half the viewport's height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "an orthographic size must be positive");
    }

    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>The viewport as fractions of the screen (0, 0, 1, 1 is the whole screen).</summary>
    public Rect ViewportRect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>The viewport in screen pixels from the bottom-left.</summary>
    public Rect PixelRect => new(_rect.X * Screen.Width, _rect.Y * Screen.Height, _rect.Width * Screen.Width, _rect.Height * Screen.Height);

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2f * _orthographicSize);

    /// <summary>A world point as screen pixels from the bottom-left; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Quaternion.Inverse(Transform.Rotation) * (world - Transform.Position);
        var viewport = PixelRect;
        var ppu = PixelsPerUnit;
        return new Vector3(viewport.X + viewport.Width / 2f + local.X * ppu, viewport.Y + viewport.Height / 2f + local.Y * ppu, local.Z);
    }

    /// <summary>The world point at a screen point (pixels from the bottom-left) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var viewport = PixelRect;
        var ppu = PixelsPerUnit;
        var local = new Vector3((screen.X - viewport.X - viewport.Width / 2f) / ppu, (screen.Y - viewport.Y - viewport.Height / 2f) / ppu, screen.Z);
        return Transform.Position + Transform.Rotation * local;
    }

    /// <summary>A world point in viewport fractions ((0, 0) bottom-left, (1, 1) top-right).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var viewport = PixelRect;
        return new Vector3((s.X - viewport.X) / viewport.Width, (s.Y - viewport.Y) / viewport.Height, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        var viewport = PixelRect;
        return ScreenToWorldPoint(new Vector3(viewport.X + viewportPoint.X * viewport.Width, viewport.Y + viewportPoint.Y * viewport.Height, viewportPoint.Z));
    }

    /// <summary>
    /// The 2D map from world x, y (and z) to screen pixels from the top-left, as the back ends draw:
    /// screen = (m00 x + m01 y + m02 z + m03, m10 x + m11 y + m12 z + m13).
    /// </summary>
    internal Affine2D WorldToDrawing(int screenWidth, int screenHeight)
    {
        var viewport = new Rect(_rect.X * screenWidth, _rect.Y * screenHeight, _rect.Width * screenWidth, _rect.Height * screenHeight);
        var ppu = viewport.Height / (2f * _orthographicSize);
        var inverse = Quaternion.Inverse(Transform.Rotation);
        var position = Transform.Position;

        // local = inverse rotation × (world − position); x grows right, drawing y grows downwards.
        var cx = viewport.X + viewport.Width / 2f;
        var cy = screenHeight - (viewport.Y + viewport.Height / 2f);
        var m = Matrix4x4.Rotate(inverse);
        return new Affine2D(
            m.M00 * ppu, m.M01 * ppu, m.M02 * ppu, cx - (m.M00 * position.X + m.M01 * position.Y + m.M02 * position.Z) * ppu,
            -m.M10 * ppu, -m.M11 * ppu, -m.M12 * ppu, cy + (m.M10 * position.X + m.M11 * position.Y + m.M12 * position.Z) * ppu);
    }

    protected override void OnEnable()
    {
        ActiveList.Add(this);
        RenderHost.EnsureAttached();
    }

    protected override void OnDisable() => ActiveList.Remove(this);
}
