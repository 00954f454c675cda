/*
 * Draws particle systems through a camera and judges them by the pixels of a captured frame:
 * colour, size, sheet tiles, rotation, sorting, batching and lighting. The System helper builds a
 * stopped system with a plain particle, each test changes the modules it concerns and emits, and
 * After advances frames and captures the last one. With 60 frames to a second and a life of one
 * second, frame n shows the particle at n / 60 of its life. PixelAt and PaintedAcross then read
 * the result.
 */
using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Particles;
using Marlow.Engine.Rendering;
using Marlow.Engine.Tests.Fixtures;
using Marlow.Engine.Tests.Rendering;

namespace Marlow.Engine.Tests.Particles;

/// <summary>
/// Particles as drawn: a 200 × 100 screen at 10 pixels per unit with the world's origin at (100, 50), one
/// still particle at the origin, 2 units (20 pixels) wide, living one second.
/// </summary>
public sealed class ParticleRenderingTests : UITest
{
    private static readonly RenderColor Background = new(0, 0, 0);

    public ParticleRenderingTests()
        : base(200, 100)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Pulled back along Z so that particles at Z 0 lie in front of the camera; X and Y stay 0,
        // which puts the origin at the screen's centre.
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.Black;
    }

    /// <summary>A point-filtered texture from pixels given top row first.</summary>
    private static Texture2D Pixels(int width, int height, params Color32[] topRowFirst)
    {
        // Point filtering keeps each texel's exact colour, which the tests with strict equality
        // rely on.
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        var bottomFirst = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            // SetPixels32 expects the bottom row first, so row y goes to row height - 1 - y. In a
            // 2 × 2 sheet the first two colours land at offset 2.
            Array.Copy(topRowFirst, y * width, bottomFirst, (height - 1 - y) * width, width);
        }

        texture.SetPixels32(bottomFirst);
        texture.Apply();
        return texture;
    }

    private static ParticleSystem System(Texture2D? texture = null)
    {
        var system = new SceneObject("particles").AddComponent<ParticleSystem>();
        // Stops and empties the system, so that the particles on screen come from a test's own
        // Emit or Play.
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        system.Main.StartSpeed = new ParticleSystem.MinMaxCurve(0f);
        system.Main.StartSize = new ParticleSystem.MinMaxCurve(2f);
        system.Main.StartLifetime = new ParticleSystem.MinMaxCurve(1f);
        // Without a shape particles start at the object's position, and with a speed of 0 they
        // stay there.
        system.Shape.Enabled = false;
        // A white texel leaves the particle's colour unchanged. Passing null also ends up here, so
        // a test for the missing texture has to clear it afterwards.
        system.GetComponent<ParticleSystemRenderer>()!.Texture = texture ?? Pixels(1, 1, new Color32(255, 255, 255, 255));
        return system;
    }

    private RenderImage After(int frames)
    {
        // One frame fewer, because the capture accounts for the last. Calls add up: After(30)
        // followed by After(24) ends at frame 54.
        Host.RunFrames(frames - 1);
        return CaptureFrame();
    }

    /// <summary>Painted pixels along the row through the centre.</summary>
    private static int PaintedAcross(RenderImage frame) => Enumerable.Range(0, 200).Count(x => PixelAt(frame, x, 50) != Background);

    /// <summary>
    /// Frame 6 is a tenth of the life, so nine tenths red and one tenth blue; frame 54 mirrors it.
    /// The tolerance of 2 covers rounding to bytes.
    /// </summary>
    [Theory]
    [InlineData(6, 255 * 0.9f, 255 * 0.1f)]
    [InlineData(30, 255 * 0.5f, 255 * 0.5f)]
    [InlineData(54, 255 * 0.1f, 255 * 0.9f)]
    public void ColourOverLifetimeFollowsTheGradientAcrossEachLife(int frames, float red, float blue)
    {
        var system = System();
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = new ParticleSystem.MinMaxGradient(new Gradient(Color.Red, Color.Blue));
        system.Emit(1);

        RenderTestKit.AssertClose(new RenderColor((byte)MathF.Round(red), 0, (byte)MathF.Round(blue)), PixelAt(After(frames), 100, 50), tolerance: 2);
    }

    /// <summary>
    /// The default curve falls evenly from 1 to 0, so half a life leaves 10 of 20 pixels and three
    /// quarters leave 5. At frame 1 the width is already 20 × 59 / 60, about 19.7, hence the lower
    /// limit of one pixel less.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(30, 10)]
    [InlineData(45, 5)]
    public void SizeOverLifetimeShrinksEachParticleAsItAgesByDefault(int frames, int pixels)
    {
        var system = System();
        system.SizeOverLifetime.Enabled = true;
        system.Emit(1);

        Assert.InRange(PaintedAcross(After(frames)), pixels - 1, pixels);
    }

    // A flat-topped swell (zero slopes at its keys), times 1.5 of 20 pixels: 30 at mid-life, and a tenth of
    // a life from either end 30 × (3 × 0.2² − 2 × 0.2³) = 30 × 0.104.
    [Theory]
    [InlineData(6, 3)]
    [InlineData(30, 30)]
    [InlineData(54, 3)]
    public void ASizeCurveAndItsMultiplierShapeEachLife(int frames, int pixels)
    {
        var system = System();
        system.SizeOverLifetime.Enabled = true;
        var swell = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        system.SizeOverLifetime.Size = new ParticleSystem.MinMaxCurve(1f, swell);
        system.SizeOverLifetime.SizeMultiplier = 1.5f;
        system.Emit(1);

        Assert.InRange(PaintedAcross(After(frames)), pixels - 1, pixels + 1);
    }

    [Fact]
    public void TheStartSizeCurveIsReadAlongTheCycle()
    {
        var system = System();
        system.Main.Duration = 1f;
        // Lives of 6 frames leave only recent particles on screen. As the curve rises, the newest
        // is the widest, and since they share one centre, the painted width is its width.
        system.Main.StartLifetime = new ParticleSystem.MinMaxCurve(0.1f);
        // The start size is 4 times the position in the one-second cycle: 4 × 0.5 = 2 units or 20
        // pixels, then 4 × 0.9 = 3.6 units or 36 pixels.
        system.Main.StartSize = new ParticleSystem.MinMaxCurve(4f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(60f);
        system.Play();

        // Half a second into the cycle new particles are 2 units wide; at nine tenths, 3.6.
        Assert.InRange(PaintedAcross(After(30)), 19, 21);
        Assert.InRange(PaintedAcross(After(24)), 35, 37);
    }

    /// <summary>
    /// The tile is the life fraction times 4, rounded down: frame 18 gives 0.3 × 4 = 1.2, so tile
    /// 1, and frame 54 gives 3.6, so tile 3. Tiles run left to right from the top row.
    /// </summary>
    [Theory]
    [InlineData(6, 255, 0, 0)] // a tenth of its life: the first tile, top left
    [InlineData(18, 0, 255, 0)] // top right
    [InlineData(36, 0, 0, 255)] // bottom left
    [InlineData(54, 255, 255, 0)] // bottom right
    public void TheTextureSheetPlaysItsTilesOverEachLife(int frames, byte r, byte g, byte b)
    {
        var sheet = Pixels(2, 2,
            new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255),
            new Color32(0, 0, 255, 255), new Color32(255, 255, 0, 255));
        var system = System(sheet);
        system.TextureSheetAnimation.Enabled = true;
        system.TextureSheetAnimation.NumTilesX = 2;
        system.TextureSheetAnimation.NumTilesY = 2;
        system.Emit(1);

        Assert.Equal(new RenderColor(r, g, b), PixelAt(After(frames), 100, 50));
    }

    [Fact]
    public void FrameOverTimeChoosesWhereInTheSheetEachLifeIs()
    {
        var sheet = Pixels(2, 2,
            new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255),
            new Color32(0, 0, 255, 255), new Color32(255, 255, 0, 255));
        var system = System(sheet);
        system.TextureSheetAnimation.Enabled = true;
        system.TextureSheetAnimation.NumTilesX = 2;
        system.TextureSheetAnimation.NumTilesY = 2;
        // A constant instead of a rising curve freezes the sheet: 0.6 × 4 = 2.4 selects tile 2,
        // bottom left, at any age.
        system.TextureSheetAnimation.FrameOverTime = new ParticleSystem.MinMaxCurve(0.6f);
        system.Emit(1);

        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(After(6), 100, 50));
        // This is frame 56 in total, still within the 60 frames of life, so the particle is there
        // to be read.
        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(After(50), 100, 50));
    }

    [Fact]
    public void ASingleRowSheetPlaysItsRowAndStartFramesOffsetIt()
    {
        var sheet = Pixels(2, 2,
            new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255),
            new Color32(0, 0, 255, 255), new Color32(255, 255, 0, 255));
        var system = System(sheet);
        system.TextureSheetAnimation.Enabled = true;
        system.TextureSheetAnimation.NumTilesX = 2;
        system.TextureSheetAnimation.NumTilesY = 2;
        system.TextureSheetAnimation.Animation = ParticleSystemAnimationType.SingleRow;
        // Row 1 is the lower one, blue then yellow, and the start frame of 1 shifts it by one
        // tile. At frame 6 that gives 0 + 1, yellow. At frame 36 in total it gives 1 + 1 = 2,
        // which wraps round to 0, blue.
        system.TextureSheetAnimation.RowIndex = 1;
        system.TextureSheetAnimation.StartFrame = new ParticleSystem.MinMaxCurve(1f);
        system.Emit(1);

        Assert.Equal(new RenderColor(255, 255, 0), PixelAt(After(6), 100, 50));
        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(After(30), 100, 50));
    }

    [Fact]
    public void StartRotationTurnsTheSquare()
    {
        var system = System();
        // An eighth of a turn makes a diamond reaching 10 × √2, about 14.1 pixels, along the axes.
        // The point 8 right and 8 down has 8 + 8 = 16 and lies outside; the point 12 to the right
        // lies inside.
        system.Main.StartRotation = new ParticleSystem.MinMaxCurve(MathF.PI / 4f);
        system.Emit(1);
        var turned = After(1);

        // A corner of the upright square is outside the turned one; a point beyond the upright edge is inside.
        Assert.Equal(Background, PixelAt(turned, 108, 58));
        Assert.NotEqual(Background, PixelAt(turned, 112, 50));
    }

    [Fact]
    public void LocalParticlesScaleAndMoveWithTheirObject()
    {
        var system = System();
        system.Transform.LocalScale = new Vector3(2, 2, 1);
        system.Transform.Position = new Vector3(3, 0, 0);
        system.Emit(1);

        var frame = After(1);
        // 2 units times the object's scale of 2 at 10 pixels per unit is 40. The position of 3
        // units moves the centre to 100 + 30 = 130.
        Assert.Equal(40, PaintedAcross(frame));
        Assert.NotEqual(Background, PixelAt(frame, 130, 50));
    }

    [Theory]
    [InlineData(ParticleSystemSortMode.None, 0, 0, 255)]
    [InlineData(ParticleSystemSortMode.YoungestInFront, 0, 0, 255)]
    [InlineData(ParticleSystemSortMode.OldestInFront, 255, 0, 0)]
    public void TheSortModeDecidesWhichParticleIsOnTop(ParticleSystemSortMode mode, byte r, byte g, byte b)
    {
        var system = System();
        system.GetComponent<ParticleSystemRenderer>()!.SortMode = mode;
        // The start colour is read at emission, so changing it between the two calls makes the
        // older particle red and the younger blue, both on the same spot.
        system.Main.StartColor = new ParticleSystem.MinMaxGradient(Color.Red);
        system.Emit(1);
        system.Main.StartColor = new ParticleSystem.MinMaxGradient(Color.Blue);
        system.Emit(1);

        Assert.Equal(new RenderColor(r, g, b), PixelAt(After(1), 100, 50));
    }

    [Fact]
    public void ABurstOfThousandsIsOneDrawCall()
    {
        var system = System();
        system.Main.MaxParticles = 5000;
        system.Main.StartSize = new ParticleSystem.MinMaxCurve(0.2f);
        system.Main.StartSpeed = new ParticleSystem.MinMaxCurve(1f, 3f);
        system.Main.StartColor = new ParticleSystem.MinMaxGradient(Color.Red, Color.Yellow);
        system.Shape.Enabled = true;
        system.Shape.ShapeType = ParticleSystemShapeType.Circle;
        // Continuous emission is off, so the count of 3000 comes from the burst alone.
        // MaxParticles is set above that so none are held back.
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(0f);
        system.Emission.SetBursts([new ParticleSystem.Burst(0f, 3000)]);
        system.Play();

        var frame = After(10);

        Assert.Equal(3000, system.ParticleCount);
        Assert.Equal(1, Render.LastDrawCalls);
        // Within a unit of the centre, flying out at 1 to 3 units a second for a sixth of a second.
        var painted = RenderTestKit.Painted(frame, Background);
        Assert.True(painted.Count > 300, $"{painted.Count} pixels painted");
        // The farthest is 10 pixels of start radius, plus 3 units a second for a sixth of a
        // second, 5 pixels, plus a particle's half diagonal of about 1.4. That makes 16.4, and 18
        // leaves a margin.
        Assert.All(painted, p => Assert.InRange(MathF.Sqrt((p.X - 100) * (p.X - 100) + (p.Y - 50) * (p.Y - 50)), 0f, 18f));
        var renderer = system.GetComponent<ParticleSystemRenderer>()!;
        Assert.True(renderer.IsVisible);
        Assert.InRange(renderer.Bounds.Size.X, 2f, 8f);
    }

    [Fact]
    public void WithoutATextureParticlesAreSoftDots()
    {
        var system = System();
        // Cleared after construction, since System swaps a null argument for a white texture.
        system.GetComponent<ParticleSystemRenderer>()!.Texture = null;
        system.Emit(1);
        var frame = After(1);

        var centre = PixelAt(frame, 100, 50);
        var rim = PixelAt(frame, 108, 50);
        RenderTestKit.AssertClose(new RenderColor(255, 255, 255), centre, tolerance: 3);
        // At 8 of the dot's 10 pixels of radius the colour must be partly faded, neither full nor
        // gone. The diagonal point below is about 11.3 pixels out, past the radius though inside
        // the square, and stays background.
        Assert.True(rim.R is > 0 and < 200, $"the rim is {rim}");
        Assert.Equal(Background, PixelAt(frame, 100 + 8, 50 + 8));
    }

    [Fact]
    public void LightsTintParticlesLikeAnyRenderer()
    {
        var system = System();
        system.Emit(1);
        var light = new SceneObject("light").AddComponent<Light>();
        light.Type = LightType.Global;
        // The light's colour multiplies the white particle channel by channel: 0.5 × 255 rounds to
        // 128, 1 keeps 255 and 0 removes blue.
        light.Color = new Color(0.5f, 1f, 0f);

        RenderTestKit.AssertClose(new RenderColor(128, 255, 0), PixelAt(After(1), 100, 50));
    }
}
