namespace Marlow.Engine.Rendering;

/// <summary>
/// Draws the cameras' image effects over what they drew of the world, under the guides and the canvases:
/// each enabled <see cref="VignetteEffect"/> on an enabled camera, over that camera's viewport.
/// </summary>
internal sealed class ImageEffectPass : IRenderPass
{
    public static readonly ImageEffectPass Instance = new();

    /// <summary>Grid cells per side of the vignette's mesh; its darkness is exact at the grid points and linear between.</summary>
    internal const int VignetteCells = 16;

    private ImageEffectPass()
    {
    }

    public int Order => 10;

    public void Draw(RenderFrame frame)
    {
        var effects = VignetteEffect.Active;
        if (effects.Count == 0)
        {
            return;
        }

        var batcher = frame.Batcher;
        batcher.Begin(frame.Backend);
        foreach (var effect in effects)
        {
            if (effect.Intensity <= 0f || effect.GetComponent<Camera>() is not { IsActiveAndEnabled: true } camera)
            {
                continue;
            }

            var r = camera.ViewportRect;
            var viewport = new RenderRect(r.X * frame.Width, frame.Height - ((r.Y + r.Height) * frame.Height), r.Width * frame.Width, r.Height * frame.Height);
            if (!viewport.IsEmpty)
            {
                AppendVignette(batcher.Reserve(null, RenderMaterial.None, VignetteCells * VignetteCells * 6), viewport, effect.Intensity);
            }
        }

        batcher.Flush();
        frame.DrawCalls += batcher.DrawCalls;
    }

    /// <summary>The vignette as a grid of black triangles whose vertex alpha is the darkness there.</summary>
    internal static void AppendVignette(Span<RenderVertex> target, RenderRect viewport, float intensity)
    {
        const int n = VignetteCells;
        Span<RenderVertex> corners = stackalloc RenderVertex[4];
        var k = 0;
        for (var row = 0; row < n; row++)
        {
            for (var column = 0; column < n; column++)
            {
                corners[0] = Point(viewport, intensity, column, row);
                corners[1] = Point(viewport, intensity, column + 1, row);
                corners[2] = Point(viewport, intensity, column + 1, row + 1);
                corners[3] = Point(viewport, intensity, column, row + 1);
                target[k++] = corners[0];
                target[k++] = corners[1];
                target[k++] = corners[2];
                target[k++] = corners[2];
                target[k++] = corners[3];
                target[k++] = corners[0];
            }
        }
    }

    private static RenderVertex Point(RenderRect viewport, float intensity, int column, int row)
    {
        var u = (2f * column / VignetteCells) - 1f;
        var v = (2f * row / VignetteCells) - 1f;
        var alpha = (byte)MathF.Round(VignetteEffect.DarknessAt(intensity, u, v) * 255f);
        return new RenderVertex(viewport.X + (viewport.Width * column / VignetteCells), viewport.Y + (viewport.Height * row / VignetteCells), new RenderColor(0, 0, 0, alpha));
    }
}
