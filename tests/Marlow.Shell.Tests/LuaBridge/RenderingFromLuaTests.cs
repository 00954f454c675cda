/*
 * Drives particles, lines, lights and sprites from Lua and checks the pixels of the frame drawn
 * afterwards. The constructor attaches the screen and runs a script that makes the camera, two
 * textures and the sprite helper; each test then runs more script, captures a frame and compares
 * chosen pixels. Lua globals set in one Run are still there in the next, which is how tests change
 * objects made earlier. A unit (x, y) lands at pixel (100 + 10x, 50 - 10y), and the expected
 * positions follow from that. Script errors are checked on disposal, so they fail a test whose
 * pixels were right.
 */
using Marlow.Engine.Rendering;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>
/// Particles, lines, lights and sprite and renderer members driven by scripts through the real export list,
/// each seen in the frame drawn after: a 200 × 100 headless screen, the script's camera showing 10 pixels
/// per unit with the world's origin at pixel (100, 50) counted from the top-left.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class RenderingFromLuaTests : IDisposable
{
    /// <summary>
    /// Matches the black the camera clears to; Painted counts whatever differs from it, so
    /// something drawn in pure black would not be counted.
    /// </summary>
    private static readonly RenderColor Background = new(0, 0, 0);

    private readonly ScriptWorld _world = new();
    private readonly ScriptWorld.Screen _screen;

    public RenderingFromLuaTests()
    {
        _screen = _world.AttachScreen(200, 100);
        // white, twoTone and sprite are left global on purpose, since the tests use them in later
        // chunks; eye is local and reachable only by name afterwards. At z = -10 the camera has
        // the objects at z = 0 in front of it.
        _world.Run("""
            local eye = Host.SceneObject('Main Camera')
            eye.Tag = 'MainCamera'
            eye.Transform.Position = Host.Vector3(0, 0, -10)
            eye:AddComponent(Host.Camera).BackgroundColor = Host.Color.black

            -- A white texture and a two-tone one (red left, green right), one texel a unit.
            white = Host.Texture2D(1, 1)
            white:SetPixel(0, 0, Host.Color.white)
            white:Apply()
            twoTone = Host.Texture2D(2, 1)
            twoTone:SetPixel(0, 0, Host.Color.red)
            twoTone:SetPixel(1, 0, Host.Color.green)
            twoTone.FilterMode = 'Point'
            twoTone:Apply()
            function sprite(name, texture, width, height)
              local r = Host.SceneObject(name):AddComponent(Host.SpriteRenderer)
              r.Sprite = Host.Sprite.Create(texture, Host.Rect(0, 0, texture.Width, texture.Height), Host.Vector2(0.5, 0.5), 1)
              r.Transform.LocalScale = Host.Vector3(width, height, 1)
              return r
            end
            """);
    }

    public void Dispose()
    {
        // Read while the world still exists and asserted last, so a script error cannot keep the
        // screen and world from being disposed.
        var errors = _world.Errors;
        _screen.Dispose();
        _world.Dispose();
        Assert.Empty(errors);
    }

    private RenderImage Frame() => _screen.Capture(_world);

    private static IEnumerable<RenderColor> AllPixels(RenderImage frame)
    {
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                yield return frame.GetPixel(x, y);
            }
        }
    }

    private static int Painted(RenderImage frame) => AllPixels(frame).Count(p => p != Background);

    [Fact]
    public void AScriptBurstsPausesClearsAndEmitsParticles()
    {
        // Stopping with a clear first removes anything the new component may have emitted, and a
        // rate of 0 leaves the burst as the one source, so the count can be exactly 80.
        var count = _world.Run("""
            ps = Host.SceneObject('Sparks'):AddComponent(Host.ParticleSystem)
            ps:Stop(true, Host.ParticleSystemStopBehavior.StopEmittingAndClear)
            local main = ps.Main
            main.StartSpeedMultiplier = 20
            main.StartLifetime = Host.ParticleSystem.MinMaxCurve(5, 6)
            main.StartSizeMultiplier = 0.5
            main.StartColor = Host.ParticleSystem.MinMaxGradient(Host.Color(1, 0.5, 0, 1))
            ps.Emission.RateOverTimeMultiplier = 0
            ps.Emission:SetBursts({ Host.ParticleSystem.Burst(0, 80) })
            ps.Shape.ShapeType = Host.ParticleSystemShapeType.Circle
            ps.Shape.Radius = 0.5
            ps.SizeOverLifetime.Enabled = true
            ps.SizeOverLifetime.Size = Host.ParticleSystem.MinMaxCurve(1, Host.AnimationCurve(Host.Keyframe(0, 1), Host.Keyframe(0.5, 1)))
            ps:GetComponent(Host.ParticleSystemRenderer).SortingOrder = 2
            ps:Play()
            return ps.ParticleCount
            """);
        // Play only starts the system: the burst at time 0 is emitted once frames run.
        Assert.Equal(0L, count[0]);

        _world.RunFrames(5);
        var burst = Frame();
        Assert.Equal<object?>([80L, true, true], _world.Run("return ps.ParticleCount, ps.IsPlaying, ps:IsAlive()"));
        // A particle of 0.5 units covers about 5 by 5 pixels, so 80 of them paint 2000 at most;
        // 150 is a low floor that allows for heavy overlap.
        Assert.True(Painted(burst) > 150, $"{Painted(burst)} pixels painted");
        Assert.Equal(Background, burst.GetPixel(100, 50)); // flown out of the centre, 20 units a second
        Assert.InRange(AllPixels(burst).Max(p => p.G), 118, 130); // orange: green half of red

        _world.Run("ps:Pause()");
        // Two captures in a row must match byte for byte, which holds only if no particle moves or
        // changes while paused.
        Assert.Equal(Frame().Rgba, Frame().Rgba);

        _world.Run("ps:Clear() ps:Stop()");
        Assert.Equal(0, Painted(Frame()));
        Assert.Equal<object?>([true], _world.Run("return ps.IsStopped"));

        // With no speed and no radius the three particles stay at the emitter, at pixel (100, 50).
        // Emit has to work although the system was stopped just before.
        _world.Run("ps.Main.StartSpeedMultiplier = 0 ps.Shape.Radius = 0 ps:Emit(3)");
        var emitted = Frame();
        Assert.Equal<object?>([3L], _world.Run("return ps.ParticleCount"));
        Assert.NotEqual(Background, emitted.GetPixel(100, 50));
    }

    [Fact]
    public void AScriptDrawsALineWithItsGradientWidthAndLoop()
    {
        _world.Run("""
            line = Host.SceneObject('Path'):AddComponent(Host.LineRenderer)
            line:SetPositions({ Host.Vector3(-8, 0, 0), Host.Vector3(8, 0, 0) })
            line.StartWidth = 2
            line.EndWidth = 2
            local g = Host.Gradient()
            g:SetKeys({ Host.GradientColorKey(Host.Color.red, 0), Host.GradientColorKey(Host.Color.blue, 1) }, { Host.GradientAlphaKey(1, 0) })
            line.ColorGradient = g
            """);

        var frame = Frame();
        // The line runs from x = -8 to 8, so columns 20 to 179, and its width of 2 fills rows 40
        // to 59; row 39 is just outside. Column 20 has its centre slightly inside the gradient,
        // giving a red of about 254, hence Round.
        Assert.Equal(new RenderColor(255, 0, 0), Round(frame.GetPixel(20, 50)));
        Assert.Equal(new RenderColor(0, 0, 255), Round(frame.GetPixel(179, 50)));
        Assert.Equal(Background, frame.GetPixel(100, 39));

        // Tangents of 2.5 make the curve a straight ramp from 0.5 to 3. At column 30, 1/16 along,
        // the width is about 0.66 units, reaching 3 pixels above row 50; at column 170 it is about
        // 2.84, reaching 14.
        _world.Run("line.WidthCurve = Host.AnimationCurve(Host.Keyframe(0, 0.5, 2.5, 2.5), Host.Keyframe(1, 3, 2.5, 2.5))");
        var widening = Frame();
        Assert.Equal(Background, widening.GetPixel(30, 45)); // two thirds of a unit wide near the start
        Assert.NotEqual(Background, widening.GetPixel(170, 37)); // nearly three units near the end
        // StartWidth and EndWidth are read back from the two ends of the new curve, replacing the
        // 2 set earlier.
        Assert.Equal<object?>([0.5, 3.0], _world.Run("return line.StartWidth, line.EndWidth"));

        // The count is raised first, since positions 2 and 3 do not exist while the line has two
        // points. The width curve stays in force, so the multiplier gives widths from 0.25 to 1.5.
        _world.Run("""
            line.PositionCount = 4
            line:SetPosition(0, Host.Vector3(-3, -3, 0))
            line:SetPosition(1, Host.Vector3(3, -3, 0))
            line:SetPosition(2, Host.Vector3(3, 3, 0))
            line:SetPosition(3, Host.Vector3(-3, 3, 0))
            line.Loop = true
            line.WidthMultiplier = 0.5
            """);
        var square = Frame();
        // The sides lie 3 units from the centre and reach at most 0.75 inwards, so the middle
        // stays empty unless the shape is filled.
        Assert.Equal(Background, square.GetPixel(100, 50));
        Assert.NotEqual(Background, square.GetPixel(70, 50)); // the edge the loop closes
        // The points' box grown by the widest width: 3 at the curve's end, times 0.5.
        Assert.Equal<object?>([0.0, 7.5], _world.Run("return line.Bounds.center.x, line.Bounds.size.y"));
    }

    [Fact]
    public void AScriptLightsTheWorldWithGlobalAndPointLights()
    {
        _world.Run("""
            sprite('Wall', white, 20, 10)
            sun = Host.SceneObject('Sun'):AddComponent(Host.Light)
            sun.Type = Host.LightType.Global
            sun.Color = Host.Color(0, 0.5, 0, 1)
            """);
        // The wall is 20 by 10 units and fills the screen. White times a green of 0.5 is 127.5,
        // which Round settles at 128.
        Assert.Equal(new RenderColor(0, 128, 0), Round(Frame().GetPixel(30, 30)));

        _world.Run("""
            local lamp = Host.SceneObject('Lamp')
            lamp.Transform.Position = Host.Vector3(5, 0, 0)
            local light = lamp:AddComponent(Host.Light)
            light.Color = Host.Color.red
            light.Intensity = 2
            light.Range = 3
            """);
        var lit = Frame();
        // The lamp sits at pixel (150, 50) and reaches 30 pixels. Lights add up: its red of 2 is
        // cut off at 255 while the sun's green stays 128. Column 30 is out of reach and keeps the
        // sun alone.
        Assert.Equal(new RenderColor(255, 128, 0), Round(lit.GetPixel(150, 50)));
        Assert.Equal(new RenderColor(0, 128, 0), Round(lit.GetPixel(30, 50)));

        _world.Run("sun.Enabled = false Host.SceneObject.Find('Lamp'):SetActive(false)");
        // With no light left active the wall is drawn in its own full white, not in black.
        Assert.Equal(new RenderColor(255, 255, 255), Frame().GetPixel(30, 30));
    }

    [Fact]
    public void AScriptFlipsTintsSortsAndTilesSprites()
    {
        _world.Run("""
            pair = sprite('Pair', twoTone, 4, 4)
            cover = sprite('Cover', white, 2, 2)
            cover.SortingOrder = 1
            cover.Color = Host.Color(0, 0, 1, 1)
            """);
        var frame = Frame();
        // The pair is a 2 by 1 texture scaled by 4, so it spans columns 60 to 139, red up to 99
        // and green after. The cover, 2 units square, hides columns 90 to 109.
        Assert.Equal(new RenderColor(255, 0, 0), frame.GetPixel(85, 50));
        Assert.Equal(new RenderColor(0, 0, 255), frame.GetPixel(100, 50));

        _world.Run("pair.FlipX = true cover.SortingOrder = -1 pair.Color = Host.Color(1, 1, 1, 1)");
        frame = Frame();
        // Flipping puts green on the left, and order -1 moves the cover behind, so column 101 now
        // shows the pair's red half.
        Assert.Equal(new RenderColor(0, 255, 0), frame.GetPixel(85, 50));
        Assert.Equal(new RenderColor(255, 0, 0), frame.GetPixel(101, 50));

        _world.Run("""
            pair.Transform.LocalScale = Host.Vector3(1, 1, 1)
            pair.DrawMode = Host.SpriteDrawMode.Tiled
            pair.Size = Host.Vector2(16, 2)
            """);
        frame = Frame();
        // The 16 units start at column 20 and a tile is 20 pixels wide, green then red because of
        // the flip: 20 to 29 is green, 30 to 39 red.
        Assert.Equal(new RenderColor(0, 255, 0), frame.GetPixel(25, 50));
        Assert.Equal(new RenderColor(255, 0, 0), frame.GetPixel(35, 50));
        Assert.Equal<object?>([16.0, 0.0], _world.Run("return pair.Bounds.size.x, pair.Bounds.center.y"));

        // 8.5 tiles wide, laid from the right (the sprite is flipped): cut after the last tile's red half at the
        // left end, or eight whole tiles stretched to fill the 17 units.
        _world.Run("pair.Size = Host.Vector2(17, 2)");
        frame = Frame();
        // 17 units start at column 15. Eight whole tiles from the right end reach column 25,
        // leaving 15 to 24 for the red half of the ninth.
        Assert.Equal((new RenderColor(255, 0, 0), new RenderColor(0, 255, 0)), (frame.GetPixel(20, 50), frame.GetPixel(30, 50)));
        _world.Run("pair.TileMode = Host.SpriteTileMode.Adaptive pair.AdaptiveModeThreshold = 0.6");
        frame = Frame();
        // The spare half tile is below the threshold of 0.6, so no ninth tile is added. Eight
        // tiles of 21.25 pixels fill the width, the first turning from green to red near column
        // 25.6.
        Assert.Equal((new RenderColor(0, 255, 0), new RenderColor(255, 0, 0)), (frame.GetPixel(20, 50), frame.GetPixel(30, 50)));
        Assert.Equal(new RenderColor(0, 0, 0), frame.GetPixel(12, 50));
    }

    [Fact]
    public void ScriptsReachTheRendererBaseOfEveryKind()
    {
        _world.Run("""
            wall = sprite('Wall', white, 20, 10)
            line = Host.SceneObject('Bar'):AddComponent(Host.LineRenderer)
            line:SetPositions({ Host.Vector3(-10, 0, 0), Host.Vector3(10, 0, 0) })
            line.StartColor = Host.Color.red
            line.EndColor = Host.Color.red
            renderers = { wall, line }
            for _, r in ipairs(renderers) do r.SortingLayerName = 'Default' end
            line.SortingOrder = 5
            """);
        // The line's order of 5 puts it over the wall although both share a sorting layer.
        Assert.Equal(new RenderColor(255, 0, 0), Frame().GetPixel(100, 50));

        _world.Run("line.Enabled = false wall.Material:SetFloat('_FillPhase', 1) wall.Material:SetColor('_FillColor', Host.Color(0, 0, 1, 1))");
        var frame = Frame();
        // With the line disabled the wall shows through, and a fill phase of 1 replaces its white
        // entirely with the fill colour.
        Assert.Equal(new RenderColor(0, 0, 255), frame.GetPixel(100, 50));
        Assert.Equal<object?>([true, false, 20.0], _world.Run("return wall.IsVisible, line.IsVisible, wall.Bounds.size.x"));
    }

    /// <summary>
    /// Absorbs small blending and rounding differences: 0 to 3 becomes 0, 252 to 255 becomes 255,
    /// and 125 to 131 becomes 128. Other values and alpha pass unchanged, so a real colour error
    /// still fails.
    /// </summary>
    private static RenderColor Round(RenderColor c)
    {
        static byte Snap(byte v) => v < 4 ? (byte)0 : v > 251 ? (byte)255 : v is > 124 and < 132 ? (byte)128 : v;
        return new RenderColor(Snap(c.R), Snap(c.G), Snap(c.B), c.A);
    }
}
