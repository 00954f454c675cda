using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;

namespace Marlow.Engine.Tests.Rendering;

/// <summary>Small helpers to draw one frame headless and look at its pixels.</summary>
internal static class RenderTestKit
{
    public static readonly RenderColor Red = new(255, 0, 0);
    public static readonly RenderColor Green = new(0, 255, 0);
    public static readonly RenderColor Blue = new(0, 0, 255);

    public static List<RenderVertex> Quad(float x0, float y0, float x1, float y1, RenderColor color, RenderRect? uv = null)
    {
        var list = new List<RenderVertex>();
        RenderShapes.AppendQuad(list, new RenderRect(x0, y0, x1 - x0, y1 - y0), color, uv);
        return list;
    }

    /// <summary>Draws one frame (cleared to <paramref name="clear"/>) and returns its capture.</summary>
    public static RenderImage Frame(int width, int height, RenderColor clear, Action<HeadlessRenderBackend> draw, HeadlessRasterMode mode = HeadlessRasterMode.OnCapture)
    {
        using var backend = new HeadlessRenderBackend(width, height, mode);
        backend.BeginFrame(clear);
        draw(backend);
        var image = backend.CaptureFrame();
        backend.EndFrame();
        return image;
    }

    public static void Draw(this IRenderBackend backend, List<RenderVertex> vertices, RenderTexture? texture = null, RenderMaterial material = default) =>
        backend.DrawTriangles(texture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), material);

    /// <summary>The set of pixels whose colour differs from <paramref name="background"/>.</summary>
    public static HashSet<(int X, int Y)> Painted(RenderImage image, RenderColor background)
    {
        var set = new HashSet<(int, int)>();
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (image.GetPixel(x, y) != background)
                {
                    set.Add((x, y));
                }
            }
        }

        return set;
    }

    public static HashSet<(int X, int Y)> Block(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<(int, int)>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                set.Add((x, y));
            }
        }

        return set;
    }

    public static RenderTexture Texture(int width, int height, params RenderColor[] pixelsTopRowFirst)
    {
        var bytes = new byte[width * height * 4];
        for (var i = 0; i < pixelsTopRowFirst.Length; i++)
        {
            var c = pixelsTopRowFirst[i];
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            bytes[i * 4 + 3] = c.A;
        }

        return RenderTexture.FromRgba(width, height, bytes, sampling: TextureSampling.Nearest);
    }

    public static void AssertClose(RenderColor expected, RenderColor actual, int tolerance = 1)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                 Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected {expected} (±{tolerance}), got {actual}");
    }
}
