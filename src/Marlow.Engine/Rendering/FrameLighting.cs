using Marlow.Engine.Objects;

namespace Marlow.Engine.Rendering;

/// <summary>
/// The lights of one frame as the passes draw with them: for a view (a camera's map from world to screen)
/// and an object layer, the <see cref="ScreenLighting"/> of the enabled lights whose mask has that layer,
/// or null when none does (the layer is drawn unlit). Environments that light alike are one object, so
/// draws under them still batch together. Rebuilt every frame; main thread only.
/// </summary>
internal sealed class FrameLighting
{
    private const int Layers = 32;

    private readonly List<Light> _lights = [];
    private readonly List<ScreenLighting> _made = [];
    private readonly List<(object View, ScreenLighting?[] ByLayer)> _views = [];
    private readonly List<ScreenPointLight> _points = [];
    private int _litLayers;

    /// <summary>Whether any enabled light lights anything this frame.</summary>
    public bool Any => _litLayers != 0;

    /// <summary>Takes the frame's enabled lights.</summary>
    public void Begin()
    {
        _lights.Clear();
        _made.Clear();
        _views.Clear();
        _litLayers = 0;
        foreach (var light in Light.AllLights)
        {
            if (light.IsActiveAndEnabled && light.CullingMask != 0)
            {
                _lights.Add(light);
                _litLayers |= light.CullingMask;
            }
        }
    }

    /// <summary>
    /// The light on <paramref name="layer"/> seen through <paramref name="view"/> (the object the map belongs
    /// to, for caching; <paramref name="toScreen"/> null: no camera shows the world, so only global lights).
    /// </summary>
    public ScreenLighting? For(object view, in Affine2D? toScreen, int layer)
    {
        if ((uint)layer >= Layers || (_litLayers & (1 << layer)) == 0)
        {
            return null;
        }

        ScreenLighting?[]? byLayer = null;
        foreach (var (v, cached) in _views)
        {
            if (ReferenceEquals(v, view))
            {
                byLayer = cached;
                break;
            }
        }

        if (byLayer == null)
        {
            byLayer = new ScreenLighting?[Layers];
            _views.Add((view, byLayer));
        }

        return byLayer[layer] ??= Make(toScreen, layer);
    }

    private ScreenLighting Make(in Affine2D? toScreen, int layer)
    {
        float r = 0f, g = 0f, b = 0f;
        _points.Clear();
        foreach (var light in _lights)
        {
            if ((light.CullingMask & (1 << layer)) == 0)
            {
                continue;
            }

            var c = light.Color;
            var k = light.Intensity;
            if (light.Type == LightType.Global)
            {
                r += c.R * k;
                g += c.G * k;
                b += c.B * k;
            }
            else if (toScreen is { } m && light.Range > 0f && _points.Count < ScreenLighting.MaxPointLights)
            {
                var p = light.Transform.Position;
                var x = m.X(p.X, p.Y, p.Z);
                var y = m.Y(p.X, p.Y, p.Z);

                // The range measured along the view's x axis: pixels per world unit of this view.
                var range = light.Range * MathF.Sqrt(m.M00 * m.M00 + m.M10 * m.M10);
                _points.Add(new ScreenPointLight(x, y, range, c.R * k, c.G * k, c.B * k));
            }
        }

        var made = new ScreenLighting(r, g, b, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points));
        foreach (var earlier in _made)
        {
            if (earlier.SameAs(made))
            {
                return earlier;
            }
        }

        _made.Add(made);
        return made;
    }
}
