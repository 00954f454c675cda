using System.Text;
using Marlow.Engine.Animation.Animators;
using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.Animation;

/// <summary>Animators over a 0.1 s frame: states, parameters, transitions, layers, and what scripts ask of them.</summary>
public sealed class AnimatorTests : EngineTest
{
    private readonly SceneObject _hero;

    public AnimatorTests()
        : base(0.1f)
    {
        _hero = new SceneObject("hero");
    }

    /// <summary>The hero's x held at <paramref name="x"/>.</summary>
    private static AnimationClip Hold(string name, float x, float length = 1f, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Constant(0f, length, x));
        return clip;
    }

    /// <summary>The hero's x from 0 to <paramref name="x"/> over <paramref name="length"/> seconds.</summary>
    private static AnimationClip Ramp(string name, float x, float length, WrapMode wrap)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, length, x));
        return clip;
    }

    private Animator Play(AnimatorController controller)
    {
        var animator = _hero.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private float X => _hero.Transform.LocalPosition.X;

    [Fact]
    public void A_condition_on_a_float_starts_a_transition_that_mixes_the_states_over_its_duration()
    {
        var controller = new AnimatorController();
        controller.AddParameter("speed", AnimatorControllerParameterType.Float);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("idle", Hold("idle", -10f));
        var run = layer.AddState("run", Hold("run", 10f));
        idle.AddTransition("run").AddCondition(AnimatorConditionMode.Greater, 0.5f, "speed").Duration = 0.2f;
        run.AddTransition("idle").AddCondition(AnimatorConditionMode.Less, 0.5f, "speed").Duration = 0f;
        var animator = Play(controller);

        Host.RunFrames(1);
        Assert.Equal(-10f, X);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        animator.SetFloat("speed", 0.5f);
        Host.RunFrames(1);
        Assert.False(animator.IsInTransition(0)); // not above the threshold

        animator.SetFloat("speed", 1f);
        Host.RunFrames(1);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("run"));
        Host.RunFrames(1);
        Approx.Equal(0f, X); // half way through the mix
        Approx.Equal(0.5f, animator.GetAnimatorTransitionInfo(0).NormalizedTime);
        Host.RunFrames(1);
        Assert.Equal(10f, X);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base.run"));

        animator.SetFloat("speed", 0f);
        Host.RunFrames(1);
        Assert.Equal(-10f, X); // no duration: at once
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_takes_it_and_exit_times_end_a_state()
    {
        var controller = new AnimatorController();
        controller.AddParameter("jump", AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base");
        layer.AddState("idle", Hold("idle", -10f));
        var jump = layer.AddState("jump", Ramp("jump", 3f, 0.3f, WrapMode.Once));
        var toJump = layer.AddAnyStateTransition("jump").AddCondition(AnimatorConditionMode.If, 0f, "jump");
        toJump.Duration = 0f;
        toJump.CanTransitionToSelf = false;
        var back = jump.AddTransition("idle");
        back.HasExitTime = true;
        back.ExitTime = 1f;
        back.Duration = 0f;
        var animator = Play(controller);

        animator.SetTrigger("jump");
        Assert.True(animator.GetTrigger("jump"));
        Host.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("jump"));
        Assert.False(animator.GetTrigger("jump")); // taken
        Host.RunFrames(2);
        Approx.Equal(2f, X);
        animator.SetTrigger("jump"); // the jump cannot restart itself: the trigger waits
        Host.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle")); // played to its end
        Assert.True(animator.GetTrigger("jump"));
        Host.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("jump"));
        animator.ResetTrigger("jump");
        Assert.False(animator.GetTrigger("jump"));
    }

    [Fact]
    public void An_exit_time_below_one_comes_round_in_every_pass_of_a_looping_state()
    {
        var controller = new AnimatorController();
        controller.AddParameter("tired", AnimatorControllerParameterType.Bool);
        var layer = controller.AddLayer("Base");
        var walk = layer.AddState("walk", Ramp("walk", 10f, 1f, WrapMode.Loop));
        layer.AddState("rest", Hold("rest", -1f));
        var stop = walk.AddTransition("rest").AddCondition(AnimatorConditionMode.If, 0f, "tired");
        stop.HasExitTime = true;
        stop.ExitTime = 0.5f;
        stop.Duration = 0f;
        var animator = Play(controller);

        Host.RunFrames(3);
        animator.SetBool("tired", true);
        Host.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk")); // 0.4 of the pass
        Host.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("rest")); // at 0.5
        Assert.Equal(-1f, X);
    }

    [Fact]
    public void Layers_mix_their_poses_over_the_ones_below_by_weight_and_the_first_always_counts_fully()
    {
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("idle", Hold("idle", -10f));
        var upper = controller.AddLayer("Wave");
        upper.DefaultWeight = 0.5f;
        var wave = Hold("wave", 10f);
        wave.SetCurve("", "localScale.y", AnimationCurve.Constant(0f, 1f, 3f));
        upper.AddState("wave", wave);
        var animator = Play(controller);

        Host.RunFrames(1);
        Assert.Equal(0f, X);
        Assert.Equal(2f, _hero.Transform.LocalScale.Y); // only the upper layer touches it: mixed with its own value, 1
        animator.SetLayerWeight(1, 1f);
        animator.SetLayerWeight(0, 0.2f);
        Host.RunFrames(1);
        Assert.Equal(10f, X);
        Assert.Equal((1f, 1f, "Wave", 1, -1), (animator.GetLayerWeight(0), animator.GetLayerWeight(1), animator.GetLayerName(1), animator.GetLayerIndex("Wave"), animator.GetLayerIndex("none")));
        animator.SetLayerWeight(1, 0f);
        Host.RunFrames(1);
        Assert.Equal(-10f, X);
    }

    [Fact]
    public void Play_switches_at_once_and_cross_fades_mix_by_a_fraction_or_by_seconds()
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        layer.AddState("walk", Ramp("walk", 10f, 1f, WrapMode.Loop)).Tag = "moving";
        layer.AddState("idle", Hold("idle", -10f, 2f));
        layer.DefaultState = "idle";
        var animator = Play(controller);

        Host.RunFrames(1);
        Assert.True(animator.Play("walk"));
        Host.RunFrames(15);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsTag("moving") && info.Loop && info.IsName("walk"));
        Assert.Equal(Animator.StringToHash("walk"), info.ShortNameHash);
        Assert.True(animator.HasState(0, info.ShortNameHash));
        Approx.Equal(1.5f, info.NormalizedTime);
        Approx.Equal(5f, X);

        Assert.True(animator.CrossFade("idle", 0.4f)); // 0.4 of the walk's second
        Host.RunFrames(2);
        Approx.Equal(7f + (-10f - 7f) * 0.5f, X); // the walk at 0.7 of its pass mixed half way to the idle
        Host.RunFrames(2);
        Assert.Equal(-10f, X);

        Assert.True(animator.CrossFadeInFixedTime("walk", 0.2f, 0, 0.5f)); // starts half a second in
        Host.RunFrames(1);
        Approx.Equal(-10f + (6f + 10f) * 0.5f, X);

        Assert.True(animator.Play(Animator.StringToHash("idle"), 0, 0.5f));
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).Length * 0.5f);
        Assert.False(animator.Play("fly"));
        Assert.False(animator.Play("fly"));
        Assert.Single(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("no state 'fly'"));
    }

    [Fact]
    public void Parameters_of_the_wrong_name_or_kind_change_nothing_and_are_warned_about_once()
    {
        var controller = new AnimatorController();
        controller.AddParameter("mode", AnimatorControllerParameterType.Int).DefaultInt = 1;
        controller.AddParameter("ready", AnimatorControllerParameterType.Bool).DefaultBool = true;
        var layer = controller.AddLayer("Base");
        var a = layer.AddState("a", Hold("a", 1f));
        layer.AddState("b", Hold("b", 2f));
        a.AddTransition("b").AddCondition(AnimatorConditionMode.Equals, 2f, "mode").AddCondition(AnimatorConditionMode.If, 0f, "ready").Duration = 0f;
        var animator = Play(controller);

        Assert.Equal((1, true, 2), (animator.GetInteger("mode"), animator.GetBool("ready"), animator.ParameterCount));
        animator.SetFloat("mode", 2f);
        animator.SetFloat("mode", 2f);
        animator.SetBool("nope", true);
        Assert.Equal(0f, animator.GetFloat("nope"));
        Host.RunFrames(1);
        Assert.Equal(1f, X);
        Assert.Equal(2, Logged.Count(e => e.Level == LogLevel.Warning));

        animator.SetInteger(Animator.StringToHash("mode"), 2);
        Host.RunFrames(1);
        Assert.Equal(2f, X);
    }

    [Fact]
    public void Clips_drive_colours_and_sprites_of_the_object_and_its_descendants()
    {
        var renderer = _hero.AddComponent<SpriteRenderer>();
        var badge = new SceneObject("badge").AddComponent<Image>();
        badge.Transform.SetParent(_hero.Transform, false);
        var texture = new Texture2D(2, 1);
        var first = Sprite.Create(texture, new Rect(0, 0, 1, 1), Vector2.Zero);
        var second = Sprite.Create(texture, new Rect(1, 0, 1, 1), Vector2.Zero);
        var clip = new AnimationClip("flash") { WrapMode = WrapMode.Once };
        clip.SetCurve("", "color.g", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetSpriteCurve("badge", [new SpriteKeyframe(0f, first), new SpriteKeyframe(0.5f, second)]);
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("flash", clip);
        Play(controller);

        Host.RunFrames(2);
        Assert.Equal(new Color(1f, 0.8f, 1f, 1f), renderer.Color);
        Assert.Same(first, badge.Sprite);
        Host.RunFrames(3);
        Assert.Same(second, badge.Sprite);
        Host.RunFrames(10);
        Assert.Equal(0f, renderer.Color.G);
    }

    [Fact]
    public void Speed_parameters_and_unscaled_time_change_how_fast_states_play()
    {
        var controller = new AnimatorController();
        controller.AddParameter("pace", AnimatorControllerParameterType.Float).DefaultFloat = 2f;
        var walk = controller.AddLayer("Base").AddState("walk", Ramp("walk", 10f, 1f, WrapMode.ClampForever));
        walk.SpeedParameter = "pace";
        var animator = Play(controller);
        Host.RunFrames(2);
        Approx.Equal(4f, X);

        Time.TimeScale = 0f;
        Host.RunFrames(1);
        Approx.Equal(4f, X);
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Speed = 0.5f;
        Host.RunFrames(1);
        Approx.Equal(5f, X);
    }

    [Fact]
    public void Names_hash_to_their_CRC_32()
    {
        Assert.Equal(unchecked((int)0xCBF43926), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(""));
    }

    [Fact]
    public void Controllers_are_read_from_their_documents_and_templates_give_animators_them()
    {
        using var source = new MemorySceneSource();
        source.Assets["Anim/idle.anim"] = Hold("idle", -10f);
        var controller = (AnimatorController)new AnimatorControllerDecoder().Decode(Document("""
            { "parameters": [ { "name": "speed", "type": "Float", "default": 0.25 }, { "name": "hit", "type": "Trigger" } ],
              "layers": [ { "name": "Base", "defaultState": "idle",
                            "states": [ { "name": "run", "clip": { "wrapMode": "Loop", "curves": [ { "property": "localPosition.x", "keys": [ [0, 10], [1, 10] ] } ] } },
                                        { "name": "idle", "clip": "Anim/idle.anim", "tag": "still",
                                          "transitions": [ { "to": "run", "duration": 0, "conditions": [ { "parameter": "speed", "mode": "Greater", "threshold": 0.5 } ] } ] } ],
                            "anyState": [ { "to": "idle", "hasExitTime": false, "conditions": [ { "parameter": "hit", "mode": "If" } ], "canTransitionToSelf": false } ] } ] }
            """, source));
        source.Assets["Anim/hero.controller"] = controller;
        Assert.Equal(0.25f, controller.Parameters[0].DefaultFloat);

        var hero = SceneObjectTemplate.Read(Encoding.UTF8.GetBytes("""
            { "format": "marlow.template", "version": 1, "root": { "name": "hero", "id": 1, "components": [
                { "type": "Marlow.Engine.Objects.Transform", "id": 2 },
                { "type": "Marlow.Engine.Animation.Animators.Animator", "id": 3, "fields": { "controller": { "asset": "Anim/hero.controller" }, "speed": 1 } } ] } }
            """), "Prefab/hero.prefab", source).Instantiate();
        var animator = hero.GetComponent<Animator>()!;
        Host.RunFrames(1);
        Assert.Equal(-10f, hero.Transform.LocalPosition.X);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("still"));
        animator.SetFloat("speed", 1f);
        Host.RunFrames(1);
        Assert.Equal(10f, hero.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData("""{ "layers": [] }""", "layers must hold at least one layer")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "a", "transitions": [ { "to": "b" } ] } ] } ] }""", "names no state of layer 'L' ('b')")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "a", "transitions": [ { "to": "a", "conditions": [ { "parameter": "p", "mode": "If" } ] } ] } ] } ] }""", "names no parameter ('p')")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "Float" } ], "layers": [ { "name": "L", "states": [ { "name": "a", "transitions": [ { "to": "a", "conditions": [ { "parameter": "p", "mode": "If" } ] } ] } ] } ] }""", "If does not test a Float parameter")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "Colour" } ], "layers": [] }""", "must be Float, Int, Bool or Trigger")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "a", "clip": "missing.anim" } ] } ] }""", "'missing.anim' was not found")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "a" }, { "name": "a" } ] } ] }""", "has a state 'a' already")]
    [InlineData("""{ "layers": [ { "name": "L", "defaultState": "z", "states": [ { "name": "a" } ] } ] }""", "names no state of the layer ('z')")]
    public void A_controller_document_with_a_fault_is_refused_naming_it(string json, string problem)
    {
        using var source = new MemorySceneSource();
        var error = Assert.Throws<AssetFormatException>(() => new AnimatorControllerDecoder().Decode(Document(json, source)));
        Assert.Contains(problem, error.Message);
        Assert.Contains("anims/hero.controller", error.Message);
    }

    private static AssetData Document(string json, IAssetResolver resolver) => new("hero", "anims/hero.controller", Encoding.UTF8.GetBytes(json), resolver);
}
