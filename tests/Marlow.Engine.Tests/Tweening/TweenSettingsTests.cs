using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Tweening;

namespace Marlow.Engine.Tests.Tweening;

/// <summary>Tween settings chained after a tween is made, the layer's defaults, ids and callbacks.</summary>
public sealed class TweenSettingsTests : EngineTest
{
    public TweenSettingsTests()
        : base(0.1f)
    {
    }

    [Fact]
    public void Callbacks_come_at_start_every_pass_end_completion_and_kill_and_pause_and_play_only_on_a_change()
    {
        var log = new List<string>();
        var tween = Tweens.To(() => 0f, _ => { }, 1f, 0.2f).SetLoops(2).SetDelay(0.15f)
            .OnStart(() => log.Add("start")).OnStepComplete(() => log.Add("pass")).OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill")).OnPause(() => log.Add("pause")).OnPlay(() => log.Add("play"));
        tween.Play(); // already playing: no callback
        Host.RunFrames(1);
        Assert.Empty(log); // the delay
        Host.RunFrames(1);
        tween.Pause();
        tween.Pause();
        tween.Play();
        Assert.Equal(["start", "pause", "play"], log);
        Host.RunFrames(4);
        Assert.Equal(["start", "pause", "play", "pass", "pass", "complete", "kill"], log);
    }

    [Theory]
    [InlineData(false, false, 2f, 5f)]
    [InlineData(true, false, 2f, 7f)]
    [InlineData(false, true, 5f, 2f)]
    [InlineData(true, true, 7f, 2f)]
    public void Relative_and_from_tweens_make_their_ends_from_the_value_found_at_the_start(bool relative, bool from, float start, float end)
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 5f, 0.4f).SetEase(Ease.Linear);
        if (from)
        {
            tween.From(relative);
        }
        else
        {
            tween.SetRelative(relative);
        }

        value = 2f;
        Host.RunFrames(1);
        Approx.Equal(start + (end - start) * 0.25f, value);
        Host.RunFrames(3);
        Approx.Equal(end, value);
    }

    [Fact]
    public void Tweens_are_found_by_id_a_text_or_a_number_as_scripts_hand_them_over()
    {
        var a = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId(new string("panel".ToCharArray()));
        var b = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId(3L);
        var c = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId("other");

        Assert.Equal(1, Tweens.Pause("panel"));
        Assert.False(a.IsPlaying);
        Assert.Equal(1, Tweens.Play("panel"));
        Assert.True(Tweens.IsTweening(3.0));
        Assert.Equal(1, Tweens.Kill(3.0));
        Assert.False(b.IsActive);
        Assert.Equal(0, Tweens.Kill("nothing"));
        Assert.Equal(1, Tweens.Complete("other"));
        Assert.True(c.IsComplete);
        Assert.True(a.IsActive);
    }

    [Fact]
    public void The_defaults_apply_to_tweens_that_set_nothing_and_the_time_scale_to_every_tween()
    {
        Tweens.DefaultEase = Ease.Linear;
        Tweens.DefaultAutoKill = false;
        Tweens.DefaultLoopType = LoopType.Yoyo;
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 10f, 0.4f).SetLoops(2);
        Host.RunFrames(1);
        Approx.Equal(2.5f, value); // linear
        Tweens.TimeScale = 0.5f;
        Host.RunFrames(2);
        Approx.Equal(5f, value);
        Tweens.TimeScale = 2f;
        Host.RunFrames(2); // 0.6 s: the end of the first pass and 0.2 s back
        Approx.Equal(5f, value);
        Host.RunFrames(1);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive); // not killed
        Approx.Equal(0f, value);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.TimeScale = -1f);
        Tweens.DefaultEase = Ease.Unset;
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
    }

    [Fact]
    public void A_sequence_takes_tweens_and_pauses_in_front_and_callbacks_at_a_time()
    {
        var mover = new SceneObject("mover").Transform;
        var log = new List<string>();
        var sequence = Tweens.Sequence()
            .Append(mover.DOMoveX(10f, 0.2f).SetEase(Ease.Linear))
            .Prepend(mover.DOMoveY(10f, 0.2f).SetEase(Ease.Linear))
            .PrependInterval(0.1f)
            .InsertCallback(0.35f, () => log.Add($"at {mover.Position.X:0.#} {mover.Position.Y:0.#}"));
        Assert.Equal(0.5f, sequence.Duration, 5);
        Host.RunFrames(1);
        Assert.Equal(Vector3.Zero, mover.Position);
        Host.RunFrames(2);
        Approx.Equal(new Vector3(0, 10, 0), mover.Position);
        Host.RunFrames(1);
        Assert.Equal(["at 5 10"], log);
        Host.RunFrames(1);
        Approx.Equal(new Vector3(10, 10, 0), mover.Position);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Goto_applies_a_time_of_the_pass_and_pauses_unless_told_to_play()
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear);
        tween.Goto(0.3f);
        Approx.Equal(3f, value);
        Host.RunFrames(2);
        Approx.Equal(3f, value);
        tween.Goto(5f, andPlay: true);
        Assert.True(tween.IsPlaying);
        Approx.Equal(10f, value);
        Host.RunFrames(1);
        Assert.True(tween.IsComplete);
    }
}
