using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>
/// An image effect of the camera on the same object: its picture darkens towards the edges. At a point of
/// the viewport whose distance from the centre is s times the distance of a corner, the picture is blended
/// toward black by <see cref="Intensity"/> × s² (at most fully): 0 leaves the picture alone, 1 blackens the
/// corners and halves the middle of the edges. It covers what the camera drew of the world, not the canvases
/// drawn over the screen. Both back ends draw it as the same mesh of shaded triangles.
/// </summary>
public sealed class VignetteEffect : Behaviour
{
    private static readonly List<VignetteEffect> ActiveList = [];

    [Serialized("intensity")]
    private float _intensity;

    static VignetteEffect() => EngineLoop.WorldResetting += ActiveList.Clear;

    /// <summary>How strongly the edges darken (0 none; values above 1 darken more of the picture).</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>The enabled effects on active objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<VignetteEffect> Active => ActiveList;

    /// <summary>How much the picture is blended toward black at a viewport point (u, v from −1 to 1 across it).</summary>
    public static float DarknessAt(float intensity, float u, float v) => Math.Clamp(intensity * ((u * u) + (v * v)) / 2f, 0f, 1f);

    protected override void OnEnable()
    {
        ActiveList.Add(this);
        RenderHost.AddPass(ImageEffectPass.Instance);
    }

    protected override void OnDisable() => ActiveList.Remove(this);
}
