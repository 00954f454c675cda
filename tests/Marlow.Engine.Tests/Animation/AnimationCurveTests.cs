using Marlow.Engine.Animation.Legacy;

namespace Marlow.Engine.Tests.Animation;

/// <summary>Curves as scripts edit them: keys added, moved and removed, and what the curve does outside its keys.</summary>
public sealed class AnimationCurveTests
{
    /// <summary>A straight line from (1, 0) to (3, 10).</summary>
    private static AnimationCurve Line() => AnimationCurve.Linear(1f, 0f, 3f, 10f);

    [Theory]
    [InlineData(WrapMode.ClampForever, 4f, 10f)]
    [InlineData(WrapMode.Once, 4f, 10f)]
    [InlineData(WrapMode.Loop, 4f, 5f)]
    [InlineData(WrapMode.Loop, 5.5f, 2.5f)]
    [InlineData(WrapMode.PingPong, 4f, 5f)]
    [InlineData(WrapMode.PingPong, 5.5f, 2.5f)]
    public void After_the_last_key_the_post_wrap_mode_decides(WrapMode mode, float time, float value)
    {
        var curve = Line();
        curve.PostWrapMode = mode;
        Approx.Equal(value, curve.Evaluate(time));
    }

    [Theory]
    [InlineData(WrapMode.ClampForever, 0f, 0f)]
    [InlineData(WrapMode.Loop, 0f, 5f)]
    [InlineData(WrapMode.PingPong, 0f, 5f)]
    [InlineData(WrapMode.PingPong, -1.5f, 7.5f)]
    public void Before_the_first_key_the_pre_wrap_mode_decides(WrapMode mode, float time, float value)
    {
        var curve = Line();
        curve.PreWrapMode = mode;
        Approx.Equal(value, curve.Evaluate(time));
    }

    [Fact]
    public void Keys_are_added_in_time_order_once_per_time_moved_and_removed()
    {
        var curve = Line();
        Assert.Equal(1, curve.AddKey(2f, 5f));
        Approx.Equal(5f, curve.GetKey(1).InTangent, 1e-3f); // the line's slope, so the shape stays
        Approx.Equal(2.5f, curve.Evaluate(1.5f), 1e-3f);
        Assert.Equal(-1, curve.AddKey(new Keyframe(2f, 99f)));
        Assert.Equal(3, curve.Length);

        Assert.Equal(0, curve.AddKey(new Keyframe(0f, 1f)));
        Assert.Equal(3, curve.MoveKey(0, new Keyframe(4f, 1f)));
        Assert.Equal(-1, curve.MoveKey(3, new Keyframe(2f, 0f))); // another key stands there: nothing moves
        Assert.Equal([1f, 2f, 3f, 4f], curve.Keys.Select(k => k.Time));
        curve.RemoveKey(1);
        Assert.Equal([1f, 3f, 4f], curve.Keys.Select(k => k.Time));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.GetKey(-1));
    }

    [Fact]
    public void Made_curves_hold_a_value_or_ease_between_two_and_a_copy_keeps_its_wrap_modes()
    {
        var still = AnimationCurve.Constant(0f, 2f, 4f);
        Assert.Equal(4f, still.Evaluate(1.3f));
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Approx.Equal(0.5f, ease.Evaluate(0.5f));
        Approx.Equal(0.15625f, ease.Evaluate(0.25f)); // smoothstep: 3/16 - 2/64
        ease.PostWrapMode = WrapMode.Loop;
        var copy = ease.Clone();
        ease.AddKey(0.5f, 3f);
        Assert.Equal((2, WrapMode.Loop), (copy.Length, copy.PostWrapMode));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void Smoothed_tangents_follow_the_neighbours_line_turned_flat_by_the_weight()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 10f));
        curve.SmoothTangents(1, 0f);
        Assert.Equal((5f, 5f), (curve.GetKey(1).InTangent, curve.GetKey(1).OutTangent));
        curve.SmoothTangents(1, 1f);
        Assert.Equal(0f, curve.GetKey(1).OutTangent);
    }
}
