using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>
/// A 2D light that tints what is drawn on the layers of its <see cref="CullingMask"/>, sprites and UI
/// alike. While no enabled light lights a layer, that layer is drawn as it is (unlit). Once one does, its
/// pixels are multiplied by the light reaching them: the global lights' colour × intensity everywhere (none:
/// black), plus each point light's colour × intensity × <see cref="ScreenLighting.Falloff"/> of the
/// distance from the light's position in the drawing's plane (z ignored), out to its <see cref="Range"/> in
/// world units. Screen-space UI takes point lights where the main camera shows them.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> ActiveList = [];

    [Serialized("type")]
    private LightType _type = LightType.Point;

    [Serialized("color")]
    private Color _color = Color.White;

    [Serialized("intensity")]
    private float _intensity = 1f;

    [Serialized("range")]
    private float _range = 10f;

    [Serialized("cullingMask")]
    private int _cullingMask = -1;

    static Light() => EngineLoop.WorldResetting += ActiveList.Clear;

    /// <summary>The enabled lights on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> AllLights => ActiveList;

    public LightType Type
    {
        get => _type;
        set => _type = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Multiplies the colour; 0 gives no light, above 1 brightens past the texture's own colour.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a light's intensity must be zero or positive");
    }

    /// <summary>How far a point light reaches, in world units (global lights ignore it).</summary>
    public float Range
    {
        get => _range;
        set => _range = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a light's range must be zero or positive");
    }

    /// <summary>Bit n set: objects on layer n are lit by this light.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    protected override void OnEnable()
    {
        ActiveList.Add(this);
        RenderHost.EnsureAttached();
    }

    protected override void OnDisable() => ActiveList.Remove(this);
}
