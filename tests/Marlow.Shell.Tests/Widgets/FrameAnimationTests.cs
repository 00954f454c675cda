/*
 * Drives sprite animation components from Lua and compares what they display over time with
 * expected sequences. The constructor loads the Lua helpers into a world of the test's own, a test
 * script then builds an object while it is inactive and activates it, and Runs or RunSeconds moves
 * time forward. State passes between separate script calls through Lua globals such as img, anim
 * and obj, because a local ends with its chunk. Timed components are checked with ranges of
 * frames, while those that advance by calls are checked with exact counts.
 */
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// The sprite frame animations set up from Lua, frame by frame: which sprite the image (or sprite renderer) shows
/// after every frame of 1/60 s, compressed into runs of (sprite, frames).
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class FrameAnimationTests : IDisposable
{
    /// <summary>
    /// The functions are Lua globals, so later chunks can call them, while texture stays a local
    /// that sprites captures. Sprite k is 10 + k wide and high, so a size read from the image tells
    /// which sprite set it: the third gives 13, the fifth 15. The object is deactivated only after
    /// its image is added, which leaves the script free to set an animation's fields before
    /// SetActive(true) wakes it.
    /// </summary>
    private const string Sprites = """
        local texture = Host.Texture2D(64, 64)

        -- n sprites named prefix01, prefix02, ..., each a few pixels larger than the one before.
        function sprites(prefix, n)
          local t = {}
          for k = 1, n do
            local s = Host.Sprite.Create(texture, Host.Rect(0, 0, 10 + k, 10 + k), Host.Vector2(0.5, 0.5))
            s.Name = string.format('%s%02d', prefix, k)
            t[k] = s
          end
          return t
        end

        -- An inactive image object: components added to it wake when it is shown.
        function imageObject(name)
          local rect = child(name, canvas.RectTransform, 50, 50, 0, 0)
          local image = rect.SceneObject:AddComponent(Host.Image)
          rect.SceneObject:SetActive(false)
          return rect.SceneObject, image
        end
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the globals and objects of
    /// one case do not reach the next.
    /// </summary>
    private readonly WidgetWorld _world = new();

    public FrameAnimationTests() => _world.Run(Sprites);

    public void Dispose() => _world.Dispose();

    /// <summary>What <paramref name="expression"/> names after each of <paramref name="frames"/> frames, as runs.</summary>
    private List<(string Name, int Frames)> Runs(string expression, int frames)
    {
        // Time moves first and the sprite is read after it, so the state before the first frame is
        // not recorded and the frame counts add up to the number of frames asked for. A missing
        // sprite is recorded as "-". The last run is cut off where sampling ends, so its length
        // says nothing about how long that sprite would stay.
        var runs = new List<(string Name, int Frames)>();
        for (var i = 0; i < frames; i++)
        {
            _world.RunFrames(1);
            var name = _world.Run($"local s = {expression} return s and s.Name or '-'")[0] as string ?? "-";
            if (runs.Count > 0 && runs[^1].Name == name)
            {
                // The element is a value tuple, so the last entry is replaced as a whole with its
                // count raised by one.
                runs[^1] = (name, runs[^1].Frames + 1);
            }
            else
            {
                runs.Add((name, 1));
            }
        }

        return runs;
    }

    [Fact]
    public void A_flip_book_with_one_frame_never_plays()
    {
        _world.Run("""
            local go, image = imageObject('Solo')
            anim = go:AddComponent(Host.UGUIAnimation)
            anim.sprite_frame = sprites('solo', 1)
            go:SetActive(true)
            anim:Play()
            img = image
            """);
        // Play was called, yet the image has no sprite in any of the 30 samples: a single sprite
        // is not even assigned once.
        Assert.Equal([("-", 30)], Runs("img.Sprite", 30));
        Assert.Equal(false, _world.Run("return anim.is_playing")[0]);
    }

    [Fact]
    public void A_looping_flip_book_holds_a_second_after_each_cycle()
    {
        _world.Run("""
            local go, image = imageObject('Loop')
            local anim = go:AddComponent(Host.UGUIAnimation)
            anim.sprite_frame = sprites('loop', 4)
            anim.is_loop = true
            anim.play_onload = true
            anim.playTimeEndDelay = 1
            go:SetActive(true)
            img = image
            """);
        // 150 frames are 2.5 s. The first cycle takes 0.4 s, the held first sprite lasts to about
        // 1.5 s, the next three to about 1.8 s, and the rest falls in the second hold.
        var runs = Runs("img.Sprite", 150);

        // 0.1 s a frame (about six frames of 1/60 s), then the first frame again held for the second and its own 0.1 s.
        Assert.Equal(["loop01", "loop02", "loop03", "loop04", "loop01", "loop02", "loop03", "loop04", "loop01"], runs.Select(r => r.Name));
        // Runs 1 to 3 and 5 to 7 are the plain 0.1 s steps. Run 0 holds the start and run 8 is cut
        // off by the end of sampling, so neither is measured.
        Assert.All(runs.Skip(1).Take(3).Concat(runs.Skip(5).Take(3)), r => Assert.InRange(r.Frames, 5, 7));
        // 1 s of delay plus 0.1 s of its own is 1.1 s, or 66 frames, with two frames of tolerance
        // either way.
        Assert.InRange(runs[4].Frames, 64, 68);
    }

    [Fact]
    public void A_single_run_with_isDestroy_removes_its_object_after_the_last_frame_s_time()
    {
        _world.Run("""
            local go, image = imageObject('Once')
            anim = go:AddComponent(Host.UGUIAnimation)
            anim.sprite_frame = sprites('once', 3)
            anim.isDestroy = true
            anim.isNativeSize = true
            go:SetActive(true)
            anim:Play()
            obj, img = go, image
            """);
        // Three sprites of 0.1 s end at 0.3 s. At 0.25 s the third is showing and the object must
        // still exist; a further 0.1 s reaches 0.35 s, past the end.
        _world.RunSeconds(0.25f);
        Assert.Equal<object?>([false, "once03", 13.0], _world.Run("return obj.IsDestroyed, img.Sprite.Name, img.RectTransform.SizeDelta.x"));
        _world.RunSeconds(0.1f);
        Assert.Equal(true, _world.Run("return obj.IsDestroyed")[0]);
    }

    [Fact]
    public void An_atlas_flip_book_finds_prefix_01_onwards_and_holds_its_last_frame_for_the_wait_calls()
    {
        _world.Run("""
            local go, image = imageObject('Walker')
            local all = sprites('walk', 5)
            all[#all + 1] = sprites('run', 1)[1]
            anim = go:AddComponent(Host.UGUIAtlasAnimation)
            anim.atlas = Host.SpriteAtlas('hero', all)
            anim.namePrefix = 'walk'
            anim.framesPerSecond = 120
            anim.waitFrame = 3
            go:SetActive(true)
            img = image
            """);
        var runs = Runs("img.Sprite", 13);
        // At 120 sprites per second against 60 frames, the flip book still moves only one sprite
        // per frame. The first sample is already walk02, so the first step comes within the first
        // frame. walk05 stays for its own frame plus the three of waitFrame, which makes 4; the
        // final 2 is that same hold cut off at 13 samples.
        Assert.Equal([("walk02", 1), ("walk03", 1), ("walk04", 1), ("walk05", 4), ("walk01", 1), ("walk02", 1), ("walk03", 1), ("walk04", 1), ("walk05", 2)], runs);
        // The atlas holds six sprites, but only the five that start with the prefix count. The
        // width 15 is the size of walk05, the sprite on show.
        Assert.Equal<object?>([5L, 15.0], _world.Run("return anim.frames, img.RectTransform.SizeDelta.x"));

        // No frame runs between setting the prefix and reading the count, so the sprite list must
        // be rebuilt by the time frames is read.
        _world.Run("anim.namePrefix = 'run'");
        Assert.Equal<object?>([1L], _world.Run("return anim.frames"));
    }

    [Fact]
    public void An_atlas_flip_book_without_loop_stops_on_its_last_frame()
    {
        _world.Run("""
            local go, image = imageObject('Jumper')
            anim = go:AddComponent(Host.UGUIAtlasAnimation)
            anim.atlas = Host.SpriteAtlas('hero', sprites('jump', 3))
            anim.mPrefix = 'jump'
            anim.loop = false
            anim.framesPerSecond = 120
            go:SetActive(true)
            img = image
            """);
        Assert.Equal([("jump02", 1), ("jump03", 9)], Runs("img.Sprite", 10));
        // The index is back at 0 although jump03 is still displayed, so after the stop frameIndex
        // does not tell which sprite is visible.
        Assert.Equal<object?>([false, 0L], _world.Run("return anim.isPlaying, anim.frameIndex"));
    }

    [Fact]
    public void A_ping_pong_shows_0_1_2_3_3_2_1_0_0_1()
    {
        _world.Run("""
            local go, image = imageObject('Bounce')
            local seq = go:AddComponent(Host.XuLieZhen)
            seq.sprites = sprites('b', 4)
            seq.time = 0.1
            seq.loopPattern = Host.LoopModle.PingPang
            go:SetActive(true)
            img = image
            """);

        // The end frames are shown for two intervals in a row: as runs, twice as long.
        var runs = Runs("img.Sprite", 57);
        Assert.Equal(["b01", "b02", "b03", "b04", "b03", "b02", "b01", "b02"], runs.Select(r => r.Name));
        var interval = runs[1].Frames;
        Assert.InRange(interval, 5, 7);
        // With six frames an interval, the runs are 6, 6, 6, 12, 6, 6, 12 and then 3 of the 57
        // samples. Run 1 serves as the unit, so the test depends on the ratio of the lengths and
        // not on the exact rounding of 0.1 s. The first and the last run are left out.
        Assert.Equal([interval, interval, 2 * interval, interval, interval, 2 * interval], runs.Skip(1).Take(6).Select(r => r.Frames));
    }

    /// <summary>
    /// LoopIndex is zero-based: with 1 the sequence goes from c04 back to c02, with 0 back to c01.
    /// Under NoLoop the same index 1 has no effect.
    /// </summary>
    [Theory]
    [InlineData("CommonLoop", 1, "c01 c02 c03 c04 c02 c03 c04 c02")]
    [InlineData("NoLoop", 1, "c01 c02 c03 c04")]
    [InlineData("CommonLoop", 0, "c01 c02 c03 c04 c01 c02 c03 c04")]
    public void A_sequence_plays_once_or_loops_back_to_its_loop_index(string pattern, int loopIndex, string shown)
    {
        _world.Run($$"""
            local go, image = imageObject('Seq')
            seq = go:AddComponent(Host.XuLieZhen)
            seq.sprites = sprites('c', 4)
            seq.time = 0.1
            seq.LoopIndex = {{loopIndex}}
            seq.loopPattern = Host.LoopModle.{{pattern}}
            go:SetActive(true)
            img = image
            """);
        var runs = Runs("img.Sprite", 70);
        var names = string.Join(' ', runs.Select(r => r.Name).Where(n => n != "-"));
        // 70 frames cover more than the eight runs listed, so a looping case is compared by its
        // beginning only. NoLoop must match in full, which also proves that nothing plays after
        // c04.
        Assert.True(pattern == "NoLoop" ? names == shown : names.StartsWith(shown, StringComparison.Ordinal), names);
    }

    [Fact]
    public void A_sprite_renderer_sequence_starts_after_its_delay_and_goes_back_to_the_first_sprite_when_hidden()
    {
        _world.Run("""
            local go = Host.SceneObject('World')
            renderer = go:AddComponent(Host.SpriteRenderer)
            go:SetActive(false)
            local seq = go:AddComponent(Host.XuLieZhenSpriteRenderer)
            seq.sprites = sprites('w', 3)
            seq.time = 0.1
            seq.IntervalSecond = 0.5
            seq.loopPattern = Host.LoopModle.CommonLoop
            go:SetActive(true)
            obj = go
            """);
        var runs = Runs("renderer.Sprite", 45);
        Assert.Equal("-", runs[0].Name);
        // The first sprite appears after the 0.5 s delay and one more 0.1 s interval: 0.6 s, or 36
        // frames. Of the 45 samples about nine remain, enough for w01 and the start of w02.
        Assert.InRange(runs[0].Frames, 34, 38);
        Assert.Equal(["-", "w01", "w02"], runs.Select(r => r.Name).Take(3));

        _world.Run("obj:SetActive(false)");
        // The sprite is read without running a frame, so the reset has to happen during
        // SetActive(false) itself.
        Assert.Equal("w01", _world.Run("return renderer.Sprite.Name")[0]);
        Assert.Empty(_world.Errors);
    }
}
