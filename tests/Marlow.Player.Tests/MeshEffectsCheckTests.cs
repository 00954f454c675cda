using Marlow.Player.Tests.EndToEnd;
using Marlow.TestSupport;
using StbImageSharp;

namespace Marlow.Player.Tests;

/// <summary>
/// The render check's mesh and screen effects scene: in the headless frame the vignette darkens the camera's corners, the
/// mirrored pictures are the plain one mirrored pixel for pixel, and the spaced line is the plain line with
/// each letter moved by the spacing; a window under a virtual X server draws the same frame.
/// </summary>
public sealed class MeshEffectsCheckTests : IDisposable
{
    private const int Width = 720;
    private const int Height = 1280;

    private readonly string _directory = Directory.CreateTempSubdirectory("marlow-mesh-effects-check-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void The_headless_frame_shows_the_vignette_the_mirrored_pictures_and_the_letter_spacing()
    {
        var file = Path.Combine(_directory, "effects.png");
        RenderCheck.Run(file, 2, headless: true, scene: "mesh-effects");
        var frame = Frame.Load(file);
        Assert.Equal((Width, Height), (frame.Width, frame.Height));

        // The background's red: untouched near the middle, about halved at the middle of the left edge, black in the corners.
        var background = MeshEffectsScene.Background;
        Assert.InRange(frame.At(360, 580).R, background.R - 3, background.R);
        Assert.InRange(frame.At(0, 640).R, (background.R / 2) - 6, (background.R / 2) + 6);
        Assert.InRange(frame.At(0, 0).R, 0, 4);
        Assert.InRange(frame.At(Width - 1, Height - 1).B, 0, 6);

        // Mirror images of the plain picture: left to right, and left to right and top to bottom.
        var size = MeshEffectsScene.PictureSize;
        var (w, h) = ((int)size.X, (int)size.Y);
        var plain = TopLeft(MeshEffectsScene.PlainAt, w, h);
        var flipped = TopLeft(MeshEffectsScene.FlippedAt, w, h);
        var both = TopLeft(MeshEffectsScene.BothAt, w, h);
        for (var y = 0; y < h; y += 3)
        {
            for (var x = 0; x < w; x += 3)
            {
                var original = frame.At(plain.X + x, plain.Y + y);
                Assert.Equal(original, frame.At(flipped.X + w - 1 - x, flipped.Y + y));
                Assert.Equal(original, frame.At(both.X + w - 1 - x, both.Y + h - 1 - y));
            }
        }

        // The first letter stays in place; the last (the seventh) moves by six spacings.
        var plainInk = Ink(frame, MeshEffectsScene.PlainLineAt);
        var spacedInk = Ink(frame, MeshEffectsScene.SpacedLineAt);
        Assert.InRange(spacedInk.Left, plainInk.Left - 1, plainInk.Left + 1);
        var moved = (MeshEffectsScene.Line.Length - 1) * MeshEffectsScene.Spacing;
        Assert.InRange(spacedInk.Right - plainInk.Right, moved - 2, moved + 2);
    }

    [XvfbFact]
    public void A_window_under_a_virtual_X_server_draws_the_frame_the_headless_back_end_draws()
    {
        var window = Path.Combine(_directory, "window.png");
        var headless = Path.Combine(_directory, "headless.png");
        using (var run = new PlayerProcess(["render-check", "--scene", "mesh-effects", "--screenshot", window, "--frames", "5"], launcher: XvfbFactAttribute.Launcher))
        {
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(90)), run.Log);
            Assert.True(run.ExitCode is ExitCodes.Done or ExitCodes.MissingGlyphs, $"exit code {run.ExitCode}: {run.Log}");
            Assert.Contains(run.Entries, e => e.StartsWith("window: 720x1280", StringComparison.Ordinal));
        }

        RenderCheck.Run(headless, 5, headless: true, scene: "mesh-effects");

        var a = Frame.Load(window);
        var b = Frame.Load(headless);
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        var off = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 24)
                {
                    off++;
                }
            }
        }

        Assert.True(off <= a.Width * a.Height / 200, $"{off} pixels differ by more than 24 between the window and the headless back end");
    }

    /// <summary>The top-left screen pixel of a rectangle centred at a design position (from the centre, y up).</summary>
    private static (int X, int Y) TopLeft(Marlow.Engine.Mathematics.Vector2 centre, int width, int height) =>
        ((int)((Width / 2f) + centre.X - (width / 2f)), (int)((Height / 2f) - centre.Y - (height / 2f)));

    /// <summary>The leftmost and rightmost columns of white ink in a line's rectangle.</summary>
    private static (int Left, int Right) Ink(Frame frame, Marlow.Engine.Mathematics.Vector2 centre)
    {
        var size = MeshEffectsScene.LineSizeDelta;
        var (x0, y0) = TopLeft(centre, (int)size.X, (int)size.Y);
        int left = int.MaxValue, right = int.MinValue;
        for (var y = y0; y < y0 + (int)size.Y; y++)
        {
            for (var x = x0; x < x0 + (int)size.X; x++)
            {
                var p = frame.At(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        Assert.True(left <= right, $"no ink in the line at {centre}");
        return (left, right);
    }

    private sealed record Frame(int Width, int Height, byte[] Rgb)
    {
        public static Frame Load(string path)
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            return new Frame(image.Width, image.Height, image.Data);
        }

        /// <summary>The pixel at (x, y) from the top-left.</summary>
        public (int R, int G, int B) At(int x, int y)
        {
            var i = ((y * Width) + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }
}

/// <summary>Needs a virtual X server's wrapper (xvfb-run, package xvfb) on Linux.</summary>
public sealed class XvfbFactAttribute() : SystemPackageFactAttribute(
    !OperatingSystem.IsLinux() ? new MissingPackage("xvfb", "the window check runs on Linux")
    : Wrapper == null ? new MissingPackage("xvfb", "no xvfb-run on PATH")
    : null)
{
    private static string? Wrapper => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    /// <summary>Runs a program on a free display of a virtual X server the size of the design.</summary>
    public static IReadOnlyList<string> Launcher => [Wrapper!, "-a", "-s", "-screen 0 720x1280x24"];
}
