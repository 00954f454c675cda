using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Timing;
using Marlow.Engine.Tweening;

namespace Marlow.Engine.Tests.Tweening;

public sealed class TweenTests : EngineTest
{
    public TweenTests()
        : base(0.1f)
    {
    }

    [Fact]
    public void A_tween_runs_on_scaled_time_from_the_value_it_finds_at_its_start()
    {
        var value = 2f;
        var tween = Tweens.To(() => value, v => value = v, 12f, 1f).SetEase(Ease.Linear);
        value = 4f; // changed before the first frame: the tween starts from here

        Host.RunFrames(5);
        Assert.Equal(4f, ((FloatTween)tween).StartValue);
        Approx.Equal(8f, value);

        Time.TimeScale = 0.5f;
        Host.RunFrames(2);
        Approx.Equal(8.8f, value);

        Time.TimeScale = 0f;
        Host.RunFrames(3);
        Approx.Equal(8.8f, value);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        Host.RunFrames(3);
        Approx.Equal(0.3f, value);
    }

    [Fact]
    public void Completion_sets_the_end_value_calls_back_once_and_kills_unless_told_not_to()
    {
        var value = 0f;
        var completions = 0;
        var killed = 0;
        var tween = Tweens.To(() => value, v => value = v, 5f, 0.25f).SetEase(Ease.InBack).OnComplete(() => completions++).OnKill(() => killed++);
        var kept = Tweens.To(() => 0f, _ => { }, 1f, 0.1f).SetAutoKill(false);

        Host.RunFrames(5);

        Assert.Equal(5f, value);
        Assert.Equal(1, completions);
        Assert.Equal(1, killed);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.True(kept.IsComplete);
        Assert.True(kept.IsActive);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void A_delay_waits_before_the_start_value_is_taken()
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.25f);
        Host.RunFrames(2);
        Assert.False(tween.HasStarted);
        value = 5f;
        Host.RunFrames(1);
        Approx.Equal(5.25f, value); // 0.05 s of the third frame played from 5
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens_and_can_complete_them()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var moveA = Tweens.Move(a, new Vector3(10, 0, 0), 1f);
        var scaleA = Tweens.Scale(a, new Vector3(3, 3, 3), 1f);
        var moveB = Tweens.Move(b, new Vector3(0, 10, 0), 1f);
        Host.RunFrames(1);

        Assert.Equal(2, Tweens.Kill(a, complete: true));
        Assert.True(Tweens.IsTweening(b));
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(new Vector3(10, 0, 0), a.Position);
        Assert.Equal(new Vector3(3, 3, 3), a.LocalScale);
        Assert.True(moveA.IsComplete && scaleA.IsComplete);

        Tweens.Kill(b);
        var stopped = b.Position;
        Host.RunFrames(3);
        Assert.Equal(stopped, b.Position);
        Assert.False(moveB.IsComplete);
    }

    [Fact]
    public void Transform_tweens_move_world_and_local_positions_and_die_with_their_object()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var local = Tweens.LocalMove(child.Transform, new Vector3(0, 4, 0), 0.4f).SetEase(Ease.Linear);
        Host.RunFrames(2);
        Approx.Equal(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Approx.Equal(new Vector3(100, 2, 0), child.Transform.Position);

        var completed = false;
        local.OnComplete(() => completed = true);
        EngineObject.Destroy(parent);
        Host.RunFrames(3);
        Assert.False(local.IsActive);
        Assert.False(completed);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_failing_setter_or_callback_is_logged_and_the_others_run_on()
    {
        var steps = 0;
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        var good = Tweens.To(() => 0f, _ => steps++, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("callback"));

        Host.RunFrames(3);

        Assert.False(broken.IsActive);
        Assert.True(good.IsComplete);
        Assert.Equal(2, steps);
        Assert.Equal(2, Exceptions);
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("gone"));
    }

    [Fact]
    public void Colours_and_vectors_interpolate_every_channel()
    {
        var color = new Color(0, 0, 0, 0);
        var v2 = Vector2.Zero;
        Tweens.To(() => color, c => color = c, new Color(1, 0.5f, 0.2f, 1), 0.2f).SetEase(Ease.Linear);
        Tweens.To(() => v2, v => v2 = v, new Vector2(2, -4), 0.2f).SetEase(Ease.Linear);
        Host.RunFrames(1);
        Approx.Equal(0.5f, color.R);
        Approx.Equal(0.25f, color.G);
        Approx.Equal(0.1f, color.B);
        Approx.Equal(0.5f, color.A);
        Assert.Equal(new Vector2(1, -2), v2);
    }

    [Fact]
    public void Tweens_made_in_a_callback_start_next_frame_and_pause_and_restart_work()
    {
        var value = 0f;
        FloatTween? second = null;
        Tweens.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() => second = Tweens.To(() => value, v => value = v, 1f, 0.2f).SetEase(Ease.Linear) as FloatTween);
        Host.RunFrames(1);
        Assert.NotNull(second);
        Assert.Equal(0f, value);
        Host.RunFrames(1);
        Approx.Equal(0.5f, value);

        second!.Pause();
        Host.RunFrames(2);
        Approx.Equal(0.5f, value);
        second.Play();
        second.Restart();
        value = 0.9f;
        Host.RunFrames(1);
        Approx.Equal(0.95f, value);
    }

    [Fact]
    public void A_fresh_world_drops_every_tween()
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1f);
        using (new Marlow.Engine.Hosting.HeadlessHost(0.1f))
        {
            Assert.Equal(0, Tweens.ActiveCount);
        }
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 10f }, 10f)]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f }, 0f)]
    public void Loops_replay_or_swing_back_and_complete_after_the_last_pass(LoopType type, float[] seen, float end)
    {
        var value = 0f;
        var completions = 0;
        var tween = Tweens.To(() => value, v => value = v, 10f, 0.2f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completions++);
        var values = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Host.RunFrames(1);
            values.Add(value);
        }

        Assert.Equal(seen, values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1, completions);
        Assert.Equal(2, tween.CompletedLoops);
        Assert.Equal(end, value);
    }

    [Fact]
    public void Endless_loops_run_until_killed_and_complete_jumps_to_the_last_pass_end()
    {
        var value = 0f;
        var endless = Tweens.To(() => value, v => value = v, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo);
        Host.RunFrames(25); // one pass a frame
        Assert.True(endless.IsPlaying);
        Assert.Equal(25, endless.CompletedLoops);
        endless.Kill();
        Assert.False(endless.IsActive);

        var other = 0f;
        var three = Tweens.To(() => other, v => other = v, 4f, 1f).SetLoops(3, LoopType.Yoyo);
        Host.RunFrames(1);
        three.Complete();
        Assert.Equal(4f, other); // the third pass runs forwards
    }
}
