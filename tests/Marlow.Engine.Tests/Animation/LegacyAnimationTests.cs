/*
 * Checks legacy clip animation from single curves through named, wrapped and blended states to
 * clips decoded from JSON. The constructor builds a two-object tree, "door" with its child
 * "panel", and the tests move it and read the pose back from its transforms. Playback tests attach
 * a component holding the Open clip and advance the host by 0.1 s a frame, so frame counts convert
 * directly into clip time. Decoder tests skip the host and pose the tree with SampleAnimation at a
 * chosen time. xUnit constructs the class anew for every test, so no pose carries over.
 */
using System.Text;
using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Tests.Animation;

public sealed class LegacyAnimationTests : EngineTest
{
    private readonly SceneObject _root;
    private readonly Transform _panel;

    public LegacyAnimationTests()
        : base(0.1f)
    {
        _root = new SceneObject("door");
        _panel = new SceneObject("panel").Transform;
        // Curve paths are resolved from the object that carries the component, so the panel must
        // hang below the door for the path "panel" to reach it.
        _panel.SetParent(_root.Transform, false);
    }

    /// <summary>"open": the panel's x from 0 to 10 and the door's scale y from 1 to 2, over 1 s.</summary>
    private static AnimationClip Open()
    {
        var clip = new AnimationClip("open");
        clip.SetCurve("panel", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        clip.SetCurve("", "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 2f));
        return clip;
    }

    /// <summary>
    /// Automatic play is turned off before the clip is added, so the clip stands still until a test
    /// calls Play and its frames count from time zero.
    /// </summary>
    private LegacyAnimation Animation(WrapMode wrap)
    {
        var animation = _root.AddComponent<LegacyAnimation>();
        var clip = Open();
        clip.WrapMode = wrap;
        animation.PlayAutomatically = false;
        animation.AddClip(clip, "open");
        return animation;
    }

    [Fact]
    public void Named_states_play_their_clip_on_the_object_and_its_descendants()
    {
        var animation = Animation(WrapMode.Once);
        var state = animation["open"]!;
        // A state exists as soon as its clip is added but stays disabled until played; an unknown
        // name gives null instead of throwing.
        Assert.False(state.Enabled);
        Assert.Null(animation["close"]);

        Assert.True(animation.Play("open"));
        // Four frames make 0.4 s, so x is 0.4 × 10 = 4 and scale y is 1 + 0.4 = 1.4.
        Host.RunFrames(4);
        Approx.Equal(4f, _panel.LocalPosition.X);
        Approx.Equal(1.4f, _root.Transform.LocalScale.Y);
        Approx.Equal(0.4f, state.NormalizedTime);
        Assert.Equal(1f, state.Length);

        // At double speed the next three frames add 0.6 s to the 0.4 s already played, landing on
        // the clip's end at 1 s.
        state.Speed = 2f;
        Host.RunFrames(3); // reaches the end: once stops and winds back, the last pose kept
        Assert.False(state.Enabled);
        Assert.False(animation.IsPlaying);
        Assert.Equal(0f, state.Time);
        Approx.Equal(10f, _panel.LocalPosition.X);
        Assert.False(animation.Play("close"));
    }

    /// <summary>
    /// Thirteen frames make 1.3 s, 0.3 s beyond the end. Loop wraps to 0.3 and gives 3, PingPong
    /// runs back to 0.7 and gives 7, ClampForever stays on the last key's 10. Unlike Once, these
    /// modes leave the state enabled.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 13, 3f)]
    [InlineData(WrapMode.PingPong, 13, 7f)]
    [InlineData(WrapMode.ClampForever, 13, 10f)]
    public void Wrap_modes_decide_what_follows_the_end(WrapMode wrap, int frames, float x)
    {
        var animation = Animation(wrap);
        animation.Play("open");
        Host.RunFrames(frames);
        Approx.Equal(x, _panel.LocalPosition.X, 1e-3f);
        Assert.True(animation["open"]!.Enabled);
    }

    [Fact]
    public void Hermite_keys_follow_their_tangents()
    {
        // With flat tangents the curve is 3u² - 2u³ over the 2 s span, so time 1 gives 3/4 - 2/8 =
        // 0.5. Times outside the keys take the value of the nearest key.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(2f, 1f, 0f, 0f));
        Approx.Equal(0.5f, curve.Evaluate(1f));
        Approx.Equal(0.15625f, curve.Evaluate(0.5f)); // smoothstep at a quarter: 3/16 - 2/64
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(1f, curve.Evaluate(5f));
    }

    [Fact]
    public void The_default_clip_plays_when_the_component_starts()
    {
        var animation = _root.AddComponent<LegacyAnimation>();
        animation.Clip = Open();
        // Playing begins with the component's start, so one frame has to run first.
        Host.RunFrames(1);
        Assert.True(animation.IsPlayingState("open"));
        // An unsupported property is refused when the curve is set, before anything is sampled.
        Assert.Throws<ArgumentException>(() => Open().SetCurve("", "color.x", AnimationCurve.Linear(0, 0, 1, 1)));
    }

    [Fact]
    public void Clips_are_read_from_their_documents()
    {
        var clip = (AnimationClip)new AnimationClipDecoder().Decode(Document("""
            { "wrapMode": "PingPong",
              "curves": [ { "path": "panel", "property": "localPosition.x", "keys": [ [0, 0], [0.5, 10], [1, 0] ] },
                          { "property": "localScale.y", "keys": [ { "time": 0, "value": 1, "in": 0, "out": 0 }, [2, 3] ] } ] }
            """));
        Assert.Equal(WrapMode.PingPong, clip.WrapMode);
        // The length is the latest key over both curves: the first ends at 1 s, the second at 2 s.
        Assert.Equal(2f, clip.Length);

        clip.SampleAnimation(_root.Transform, 0.25f);
        Approx.Equal(5f, _panel.LocalPosition.X); // straight between [t, v] keys

        Assert.Contains("keys", Assert.Throws<AssetFormatException>(() => new AnimationClipDecoder().Decode(Document("""{ "curves": [ { "property": "localPosition.x", "keys": [ "x" ] } ] }"""))).Message);
        Assert.Contains("cannot animate", Assert.Throws<AssetFormatException>(() => new AnimationClipDecoder().Decode(Document("""{ "curves": [ { "property": "alpha", "keys": [ [0, 1] ] } ] }"""))).Message);
        Assert.Contains("wrapMode", Assert.Throws<AssetFormatException>(() => new AnimationClipDecoder().Decode(Document("""{ "wrapMode": "Sometimes", "curves": [] }"""))).Message);
    }

    [Fact]
    public void A_cross_fade_mixes_the_new_state_in_while_the_playing_one_fades_out_and_stops()
    {
        var animation = Animation(WrapMode.Loop);
        var shut = new AnimationClip("shut") { WrapMode = WrapMode.Loop };
        // A constant -10 lies outside the range of "open", so the panel's x reveals how much
        // weight each state has.
        shut.SetCurve("panel", "localPosition.x", AnimationCurve.Constant(0f, 1f, -10f));
        animation.AddClip(shut, "shut");
        animation.Play("open");
        Host.RunFrames(5);
        Approx.Equal(5f, _panel.LocalPosition.X);

        Assert.True(animation.CrossFade("shut", 0.2f));
        Host.RunFrames(1);
        // One frame is half of the 0.2 s fade, so "shut" weighs 0.5. "open" keeps advancing
        // meanwhile and stands at 6, which makes the mix -2.
        Approx.Equal(6f + (-10f - 6f) * 0.5f, _panel.LocalPosition.X);
        Host.RunFrames(1);
        Assert.Equal(-10f, _panel.LocalPosition.X);
        Assert.False(animation["open"]!.Enabled);
        Assert.True(animation.IsPlayingState("shut"));

        // A fade time of 0 gives "open" its weight of 0.5 at once, while "shut" keeps 1. The
        // weights add up to 1.5, so the sum is divided by that: -9.5 / 1.5 is about -6.33.
        Assert.True(animation.Blend("open", 0.5f, 0f));
        Host.RunFrames(1);
        Assert.True(animation.IsPlayingState("shut") && animation.IsPlayingState("open"));
        Approx.Equal((-10f * 1f + 1f * 0.5f) / 1.5f, _panel.LocalPosition.X); // the weighted average of shut and open (from its start)
        Assert.False(animation.CrossFade("none"));
    }

    [Fact]
    public void Clips_with_colour_and_sprite_keys_are_read_from_their_documents()
    {
        using var source = new MemorySceneSource();
        var texture = new Texture2D(2, 1);
        var walk0 = Sprite.Create(texture, new Rect(0, 0, 1, 1), Vector2.Zero);
        var atlas = new SpriteAtlas("hero", [Sprite.Create(texture, new Rect(1, 0, 1, 1), Vector2.Zero, name: "walk_1")]);
        source.Assets["Sprites/walk_0"] = walk0;
        source.Assets["Atlas/hero"] = atlas;
        var clip = (AnimationClip)new AnimationClipDecoder().Decode(new AssetData("walk", "anims/walk.anim", Encoding.UTF8.GetBytes("""
            { "curves": [ { "path": "", "property": "color.a", "keys": [ [0, 1], [1, 0] ], "postWrapMode": "PingPong" } ],
              "sprites": [ { "path": "panel", "keys": [ { "time": 0, "sprite": "Sprites/walk_0" }, { "time": 0.5, "atlas": "Atlas/hero", "sprite": "walk_1" } ] } ],
              "frameRate": 12, "length": 2 }
            """), source));
        // The declared length of 2 wins over the last key at 1 s, and the count of 2 takes in the
        // sprite track beside the colour curve.
        Assert.Equal((12f, 2f, 2), (clip.FrameRate, clip.Length, clip.CurveCount));
        var image = _panel.SceneObject.AddComponent<Marlow.Engine.UI.Image>();
        var renderer = _root.AddComponent<Marlow.Engine.Rendering.SpriteRenderer>();
        // Sprite keys step instead of blending: 0.6 is past the key at 0.5, so its sprite shows,
        // while alpha falls linearly to 1 - 0.6 = 0.4.
        clip.SampleAnimation(_root.Transform, 0.6f);
        Assert.Equal("walk_1", image.Sprite?.Name);
        Approx.Equal(0.4f, renderer.Color.A);
        clip.SampleAnimation(_root.Transform, 1.5f);
        Approx.Equal(0.5f, renderer.Color.A); // ping-pong after the last key

        // A sprite missing from its atlas fails while decoding, not later when the clip is
        // sampled.
        Assert.Contains("has no sprite 'walk_9'", Assert.Throws<AssetFormatException>(() => new AnimationClipDecoder().Decode(new AssetData("w", "w.anim",
            Encoding.UTF8.GetBytes("""{ "sprites": [ { "keys": [ { "time": 0, "atlas": "Atlas/hero", "sprite": "walk_9" } ] } ] }"""), source))).Message);
    }

    /// <summary>
    /// Passes no asset source, so it suits only documents that refer to no sprites; the sprite test
    /// builds its own AssetData.
    /// </summary>
    private static AssetData Document(string json) => new("open", "anims/open.anim", Encoding.UTF8.GetBytes(json), null!);
}
