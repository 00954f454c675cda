/*
 * Places visual effects with small scripts, lets the host run a number of frames and compares
 * meshes, positions, colours and scales with computed values. The constructor defines the Lua
 * globals canvas and child; globals outlive a Run call, so later scripts in a test pick up objects
 * by global or by name. Mesh tests take a reference mesh before the effect is applied and compare
 * it with one taken after. Timed tests count frames, which last 1/60 s in the worked figures, so
 * changing a duration or an interval also changes the frame counts that go with it.
 */
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;
using Marlow.Engine.UI;
using Marlow.Shell.Tests.LuaBridge.Support;
using Marlow.Shell.Tests.Support;
using Marlow.Shell.Widgets;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// The mesh and screen effects placed and driven by scripts through the export list: letter spacing, mirrored
/// images, after-images, the camera shake, the scrolling background, the effect raw image and the two
/// aspect-ratio scalers; meshes and positions are read back from the host.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class EffectsFromLuaTests : IDisposable
{
    /// <summary>A canvas and a function making a UI child of it, as a UI script does.</summary>
    private const string Canvas = """
        canvas = Host.SceneObject('Canvas'):AddComponent(Host.Canvas)
        function child(name, w, h, x, y)
          local go = Host.SceneObject(name)
          local rect = go:AddComponent(Host.RectTransform)
          rect:SetParent(canvas.RectTransform, false)
          rect.SizeDelta = Host.Vector2(w, h)
          rect.AnchoredPosition = Host.Vector2(x or 0, y or 0)
          return go
        end
        """;

    private readonly ScriptWorld _world = new();

    /// <summary>
    /// Runs before each test body, so canvas and child are there for the first script; a test that
    /// needs no UI simply does not use them.
    /// </summary>
    public EffectsFromLuaTests() => _world.Run(Canvas);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The last column holds one step per character, line feeds included, so its length equals that
    /// of the text: "ab\ncd\nef" has eight characters and eight steps.
    /// </summary>
    public static TheoryData<string, float, int[]> Spacings => new()
    {
        // Three letters on one line: the first stays, the second moves by 2, the third by 4.
        { "abc", 2f, [0, 1, 2] },

        // Every line starts over; the line feed's own quad moves with its line.
        { "ab\ncd\nef", 3f, [0, 1, 2, 0, 1, 2, 0, 1] },
        { "a\nbcd", -1.5f, [0, 1, 0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Spacings))]
    public void TextSpacing_moves_the_nth_character_of_each_line_by_n_times_the_spacing(string value, float spacing, int[] steps)
    {
        // Passed as a global because a raw line feed would break a quoted string in the script
        // text.
        _world.Lua.SetGlobal("VALUE", value);
        var text = (Text)_world.Run("""
            local t = child('Label', 600, 300):AddComponent(Host.Text)
            t.Value = VALUE
            t.FontSize = 30
            return t
            """)[0]!;
        // The reference has to be taken before the spacing component is added, since the same text
        // object is measured again below.
        var plain = QuadLefts(text);

        _world.Lua.SetGlobal("SPACING", (double)spacing);
        _world.Run("spacing = Host.SceneObject.Find('Label'):AddComponent(Host.TextSpacing) spacing.Spacing = SPACING");
        var spaced = QuadLefts(text);

        // There is one quad per character, a line feed having its own, so adding the effect must
        // not change the count.
        Assert.Equal(value.Length, spaced.Length);
        for (var i = 0; i < steps.Length; i++)
        {
            // In "ab\ncd\nef" with spacing 3 the first line feed has step 2 and moves by 6, while
            // the c after it is back at step 0 and stays where it was.
            Assert.Equal(plain[i] + (steps[i] * spacing), spaced[i], 3);
        }

        // Disabled, the text is laid out as before.
        _world.Run("spacing.Enabled = false");
        // Compared without a tolerance: the shift has to be gone completely, leaving no rounding
        // residue.
        Assert.Equal(plain, QuadLefts(text));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void TextSpacing_without_a_text_says_so_and_leaves_the_mesh_alone()
    {
        var image = (Image)_world.Run("""
            local go = child('Panel', 100, 40)
            local image = go:AddComponent(Host.Image)
            go:AddComponent(Host.TextSpacing)
            return image
            """)[0]!;

        var mesh = new List<UIVertex>();
        image.GetMesh(mesh);

        // Six stream vertices are the one quad of a plain image, so the effect has neither added
        // nor removed any.
        Assert.Equal(6, mesh.Count);
        Assert.Contains("Missing Text component", _world.Host.World.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The four combinations include the one with both flags off, where the mesh has to stay as it
    /// was.
    /// </summary>
    public static TheoryData<bool, bool> Flips => new() { { true, false }, { false, true }, { true, true }, { false, false } };

    [Theory]
    [MemberData(nameof(Flips))]
    public void ImageFlip_mirrors_its_mesh_through_the_centre_of_its_rectangle(bool horizontal, bool vertical)
    {
        // Pivot at the bottom-left: the rectangle spans (0, 0) to (100, 50), its centre (50, 25).
        var flip = (ImageFlip)_world.Run("""
            local go = child('Flag', 100, 50)
            go:GetComponent(Host.RectTransform).Pivot = Host.Vector2(0, 0)
            local image = go:AddComponent(Host.ImageFlip)
            image.Type = 3 -- filled
            image.FillMethod = 0 -- horizontally, from the left
            image.FillAmount = 0.3
            return image
            """)[0]!;
        // Taken before the script sets either flag, as the unmirrored reference.
        var plain = Mesh(flip);

        _world.Lua.SetGlobal("H", horizontal);
        _world.Lua.SetGlobal("V", vertical);
        _world.Run("local f = Host.SceneObject.Find('Flag'):GetComponent(Host.ImageFlip) f.FlipHorizontal = H f.FlipVertical = V");
        var flipped = Mesh(flip);

        Assert.Equal(plain.Length, flipped.Length);
        for (var i = 0; i < plain.Length; i++)
        {
            // Mirroring through the centre c turns x into 2c - x. With the centre at (50, 25) that
            // is 100 - x and 50 - y, so the fill's right edge at x 30 goes to 70 and its left edge
            // at 0 goes to 100.
            var expectedX = horizontal ? 100f - plain[i].Position.X : plain[i].Position.X;
            var expectedY = vertical ? 50f - plain[i].Position.Y : plain[i].Position.Y;
            Assert.Equal(expectedX, flipped[i].Position.X, 4);
            Assert.Equal(expectedY, flipped[i].Position.Y, 4);
            // Texture coordinates stay with their vertices; if they were mirrored too, the picture
            // would look unflipped.
            Assert.Equal(plain[i].Uv0, flipped[i].Uv0);
        }

        // The filled part (the left 30 %) is on the right once mirrored left to right.
        Assert.Equal(horizontal ? 70f : 0f, flipped.Min(v => v.Position.X), 4);
    }

    [Fact]
    public void GhostEffect_leaves_a_ghost_every_frame_cycling_ghost_1_to_ghost_5_and_each_vanishes_after_its_time()
    {
        // The sprites have to be in place before the first ghost is made, and the folder is kept
        // until the test ends.
        using var sprites = GhostSprites();
        _world.Run("""
            hero = Host.SceneObject('Hero')
            hero.Transform.Position = Host.Vector3(2, 1, 0)
            hero.Transform.LocalScale = Host.Vector3(-1, 1, 1)
            ghost = hero:AddComponent(Host.GhostEffect)
            ghost.openGhoseEffect = true
            ghost.spawnTimeval = 0
            ghost.durationTime = 0.1
            ghost.offset = Host.Vector3(0, 0.5, 0)
            ghost.ghostSortingOrder = 7
            ghost.ghostColor = Host.Color(0.2, 0.4, 1, 0.6)
            """);

        // With an interval of 0 a ghost is due in every frame, and after seven frames the list
        // still holds all seven.
        _world.RunFrames(7);
        var seen = _world.Run("""
            local names, first = {}, ghost.ghostList[1]
            for i = 1, ghost.ghostList.Count do names[i] = ghost.ghostList[i].Sprite.Texture.Name end
            local p = first.Transform.Position
            return table.concat(names, ','), first.SceneObject.Name, p.x, p.y, first.Transform.LocalScale.x, first.SortingOrder, first.Color.a, ghost.index
            """);

        // The names wrap after the fifth, so ghosts six and seven use sprites 1 and 2 and index
        // stands at 3 for the next. The position is the hero's (2, 1) plus the offset (0, 0.5),
        // and the -1 is the hero's mirrored x scale.
        Assert.Equal<object?>(["ghost_1,ghost_2,ghost_3,ghost_4,ghost_5,ghost_1,ghost_2", "ghost", 2.0, 1.5, -1.0, 7L, 0.6, 3L], seen.Select(Round));

        // Stopped: within its 0.1 s every ghost is destroyed and gone from the list.
        _world.Run("ghost.openGhoseEffect = false");
        // Ten frames are about 0.167 s, enough for the youngest ghost to outlive its 0.1 s and be
        // dropped from the list.
        _world.RunFrames(10);
        Assert.Equal<object?>([0L, null], _world.Run("return ghost.ghostList.Count, Host.SceneObject.Find('ghost')"));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void GhostEffect_with_fading_lowers_each_ghosts_alpha_over_its_time_and_forgets_ghosts_destroyed_elsewhere()
    {
        using var sprites = GhostSprites();
        // Setting spawnTimer to the interval makes the first ghost due at once. The next is due a
        // full second later, so the 33 frames run below see a single ghost.
        _world.Run("""
            hero = Host.SceneObject('Hero')
            ghost = hero:AddComponent(Host.GhostEffect)
            ghost.openGhoseEffect = true
            ghost.openFade = true
            ghost.spawnTimeval = 1
            ghost.spawnTimer = 1
            ghost.durationTime = 0.5
            ghost.ghostColor = Host.Color(1, 1, 1, 0.6)
            """);

        // Frame 1 leaves the ghost and takes 0.6 / 0.5 × 1/60 = 0.02 off its alpha, as does every frame after.
        _world.RunFrames(3);
        // Three frames at 0.02 each: 0.6 - 0.06 = 0.54.
        Assert.Equal(0.54, Round(_world.Run("return ghost.ghostList[1].Color.a")[0]));

        // Brings the total to 33 frames or 0.55 s, past the ghost's 0.5 s but short of the next
        // spawn.
        _world.RunFrames(30);
        Assert.Equal<object?>([0L, null], _world.Run("return ghost.ghostList.Count, Host.SceneObject.Find('ghost')"));

        // A ghost destroyed by something else leaves the list.
        _world.Run("ghost.spawnTimer = 1");
        _world.RunFrames(1);
        // Destroyed at once and behind the effect's back; the frame that follows gives the effect
        // its chance to drop the entry.
        _world.Run("Host.EngineObject.DestroyImmediate(ghost.ghostList[1].SceneObject)");
        _world.RunFrames(1);
        Assert.Equal(0L, _world.Run("return ghost.ghostList.Count")[0]);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void CameraShakeEffect_moves_the_camera_for_its_time_by_at_most_k_times_shakeDir_k_falling_to_zero()
    {
        // One shake says little about the range of its offsets, so the largest per frame and axis
        // is collected over many. If the offsets are spread evenly, the chance that 200 of them
        // all stay below 85 % of the bound is 0.85^200, far under one in a billion.
        const int rounds = 200;
        _world.Run("""
            local go = Host.SceneObject('Main Camera')
            go.Tag = 'MainCamera'
            camera = go:AddComponent(Host.Camera)
            camera.Transform.Position = Host.Vector3(0, 0, -10)
            shake = go:AddComponent(Host.CameraShakeEffect)
            shake:Stop()
            """);
        // A frame has to run first so that DeltaTime holds a frame's length.
        _world.RunFrames(1);
        var dt = (double)_world.Run("return Host.Time.DeltaTime")[0]!;
        // The shake's frames, then two in which it has run out (the second sets both times to 0).
        var frames = (int)Math.Ceiling(0.1 / dt) + 2;
        var largest = new double[frames, 3];
        var start = Position();
        for (var round = 0; round < rounds; round++)
        {
            _world.Run("shake:Trigger()");
            var before = Position();
            for (var frame = 0; frame < frames; frame++)
            {
                _world.RunFrames(1);
                var after = Position();
                // The share of the shake's 0.1 s left at the start of this frame: 1 in frame 0,
                // 0.5 in frame 3 and, held by Max, 0 once the time is over. The other 0.1, in the
                // bound below, is the size of shakeDir on each axis.
                var k = Math.Max(0, 0.1 - (frame * dt)) / 0.1;
                for (var axis = 0; axis < 3; axis++)
                {
                    var offset = Math.Abs(after[axis] - before[axis]);
                    Assert.True(offset <= (k * 0.1) + 1e-5, $"frame {frame} of a shake moved axis {axis} by {offset}, more than {k * 0.1}");
                    largest[frame, axis] = Math.Max(largest[frame, axis], offset);
                }

                // Offsets are measured from where the previous frame left the camera, not from
                // where the shake began, so the moves add up.
                before = after;
            }

            // Both clocks must be back at 0 before the next round triggers a new shake.
            Assert.Equal<object?>([0.0, 0.0], _world.Run("return shake.currentTime, shake.totalTime"));
        }

        // The range is used: the largest offset of each frame comes near its bound, which shrinks linearly.
        for (var frame = 0; frame * dt < 0.1 - 1e-6; frame++)
        {
            // Time left divided by the shake's time, then multiplied by shakeDir; frame 3 gives
            // 0.5 × 0.1 = 0.05.
            var bound = (0.1 - (frame * dt)) / 0.1 * 0.1;
            for (var axis = 0; axis < 3; axis++)
            {
                Assert.InRange(largest[frame, axis], 0.85 * bound, bound + 1e-5);
            }
        }

        // Nothing puts the camera back.
        Assert.NotEqual(start, Position());

        // Stopped, it stays where it is; enabling it again starts a shake.
        _world.Run("shake:Trigger() shake:Stop()");
        var held = Position();
        _world.RunFrames(3);
        Assert.Equal(held, Position());
        _world.Run("shake.Enabled = false shake.Enabled = true");
        // No frame has run since the component was enabled again, so neither clock has counted
        // down yet.
        Assert.Equal<object?>([0.1, 0.1], _world.Run("return shake.currentTime, shake.totalTime").Select(Round));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void CommonUvLoopBg_scrolls_the_shared_material_of_its_image_and_leaves_the_default_material_alone()
    {
        // The images a and b share one material but only a has the scroller, so the offset moves
        // once per frame. The third image keeps the default material, which other graphics use as
        // well and which must not move.
        var seen = _world.Run("""
            local material = Host.Material('Scroll')
            local a = child('Back', 100, 100):AddComponent(Host.Image)
            local b = child('Other', 100, 100):AddComponent(Host.Image)
            a.Material = material
            b.Material = material
            a.SceneObject:AddComponent(Host.CommonUvLoopBg)
            plain = child('Plain', 10, 10):AddComponent(Host.Image)
            plain.SceneObject:AddComponent(Host.CommonUvLoopBg)
            return material
            """);
        var material = (Material)seen[0]!;

        _world.RunFrames(60);

        // Sixty frames are one second, so the offset grows by 0.02 a second on both axes.
        Assert.Equal(0.02f, material.MainTextureOffset.X, 4);
        Assert.Equal(0.02f, material.MainTextureOffset.Y, 4);
        Assert.Equal(Vector2.Zero, Graphic.DefaultMaterial.MainTextureOffset);
        // Exactly one warning after sixty frames: it is not repeated from frame to frame.
        Assert.Single(_world.Host.World.Lines(LogLevel.Warning), l => l.StartsWith("CommonUvLoopBg on \"Plain\"", StringComparison.Ordinal));
    }

    [Fact]
    public void UIEffectRawImage_draws_its_texture_as_a_raw_image()
    {
        using var screen = _world.AttachScreen(100, 100);
        // The left texel is red and the right one blue, and UvRect starts at 0.5 with a width of
        // 0.5, so it picks out the blue half.
        _world.Run("""
            local t = Host.Texture2D(2, 1, Host.TextureFormat.RGBA32, false)
            t:SetPixel(0, 0, Host.Color(1, 0, 0, 1)) t:SetPixel(1, 0, Host.Color(0, 0, 1, 1)) t:Apply()
            t.FilterMode = 0
            local image = child('Effect', 100, 100):AddComponent(Host.UIEffectRawImage)
            image.Texture = t
            image.UvRect = Host.Rect(0.5, 0, 0.5, 1)
            """);

        // Filled by the callback at the end of the frame that RunFrames runs; it is null until
        // then.
        RenderImage? frame = null;
        using (Marlow.Engine.Hosting.EngineLoop.AddPhase(Marlow.Engine.Hosting.FramePhase.FrameEnd, () => frame = RenderHost.Current!.Backend.CaptureFrame()))
        {
            _world.RunFrames(1);
        }

        // The right half of the texture (blue) fills the rectangle.
        Assert.Equal(new RenderColor(0, 0, 255), frame!.GetPixel(10, 50));
        Assert.Equal(new RenderColor(0, 0, 255), frame.GetPixel(90, 50));
    }

    /// <summary>
    /// Ratios are height over width and the design's is 16 / 9 = 1.778. The scale is the design's
    /// ratio over the screen's: 1.778 / 2.222 = 0.8 and 1.778 / 1.333 = 1.333.
    /// </summary>
    public static TheoryData<int, int, string, double> Screens => new()
    {
        // A 1080 × 2400 portrait screen (ratio 2.222) shrinks both to 0.8.
        { 1080, 2400, "PinToScale", 0.8 },
        { 1080, 2400, "ScaleToPin", 0.8 },

        // A 1536 × 2048 screen (ratio 1.333): PinToScale leaves the scale alone, ScaleToPin enlarges to 1.333.
        { 1536, 2048, "PinToScale", 2.0 },
        { 1536, 2048, "ScaleToPin", 1.3333 },

        // The design's own 16:9.
        { 1080, 1920, "PinToScale", 2.0 },
        { 1080, 1920, "ScaleToPin", 1.0 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_aspect_ratio_scalers_follow_the_screen(int width, int height, string component, double expected)
    {
        using var screen = _world.AttachScreen(width, height);
        // Host[KIND] looks the component type up by this name, so one script serves both scalers.
        _world.Lua.SetGlobal("KIND", component);

        // The starting scale of 2 is a value that no scaling in the table produces, which makes an
        // untouched scale easy to tell from a written one.
        _world.Run("""
            panel = Host.SceneObject('Panel')
            panel.Transform.LocalScale = Host.Vector3(2, 2, 2)
            scaler = panel:AddComponent(Host[KIND])
            """);
        _world.RunFrames(2);

        var seen = _world.Run("local s = panel.Transform.LocalScale return s.x, s.y, s.z, scaler.curScale");
        // An expected 2 means the scale was left alone, z included; where a scaler does write the
        // scale, it sets z to 1.
        var z = expected == 2.0 ? 2.0 : 1.0;
        // curScale holds the screen's ratio, not the resulting scale: 2400 / 1080 = 2.2222.
        Assert.Equal<object?>([expected, expected, z, Math.Round(height / (double)width, 4)], seen.Select(Round));
    }

    private static object? Round(object? value) => value is double d ? Math.Round(d, 4) : value;

    /// <summary>
    /// Asks the graphic for its mesh again on each call and collects it in a new list, so results
    /// from before and after a change can be set side by side.
    /// </summary>
    private static UIVertex[] Mesh(Graphic graphic)
    {
        var mesh = new List<UIVertex>();
        graphic.GetMesh(mesh);
        return [.. mesh];
    }

    /// <summary>The left edge of each character's quad (six stream vertices each).</summary>
    private static float[] QuadLefts(Text text)
    {
        var mesh = Mesh(text);
        // Takes the smallest x of each group of six, so the order of vertices within a quad does
        // not matter; 18 vertices give 3 values.
        return Enumerable.Range(0, mesh.Length / 6).Select(q => mesh.Skip(q * 6).Take(6).Min(v => v.Position.X)).ToArray();
    }

    /// <summary>
    /// Reads the global camera, which the shake test's script has to set first.
    /// </summary>
    private double[] Position()
    {
        var p = _world.Run("local p = camera.Transform.Position return p.x, p.y, p.z");
        return [(double)p[0]!, (double)p[1]!, (double)p[2]!];
    }

    /// <summary>The ghost sprites ghost_1 … ghost_5 as built-in textures at the effect's default atlas path.</summary>
    private static BuiltInFolder GhostSprites()
    {
        var folder = new BuiltInFolder();
        for (var i = 1; i <= 5; i++)
        {
            // The pixels do not matter here: the tests tell sprites apart by texture name, which
            // comes from the file name without its ending.
            folder.Write($"Ignore/Style1/ghost/ghost_{i}.png", new Texture2D(4, 4).EncodeToPNG());
        }

        return folder;
    }
}
