using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Tweening;

namespace Marlow.Engine.Tests.Tweening;

public sealed class SequenceTests : EngineTest
{
    public SequenceTests()
        : base(0.1f)
    {
    }

    [Fact]
    public void Appended_tweens_play_one_after_another_joined_ones_beside_and_callbacks_on_the_way()
    {
        var mover = new SceneObject("mover").Transform;
        var log = new List<string>();
        var sequence = Tweens.Sequence()
            .Append(Tweens.Move(mover, new Vector3(10, 0, 0), 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("moved")))
            .Join(Tweens.Scale(mover, new Vector3(2, 2, 2), 0.4f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("half"))
            .AppendInterval(0.1f)
            .Append(Tweens.Move(mover, new Vector3(10, 10, 0), 0.2f).SetEase(Ease.Linear));
        sequence.OnComplete(() => log.Add("done"));
        Assert.Equal(0.7f, sequence.Duration, 5);

        Host.RunFrames(1);
        Approx.Equal(new Vector3(5, 0, 0), mover.Position);
        Approx.Equal(new Vector3(1.25f, 1.25f, 1.25f), mover.LocalScale);
        Host.RunFrames(3);
        Assert.Equal(["moved", "half"], log);
        Approx.Equal(new Vector3(2, 2, 2), mover.LocalScale);
        Host.RunFrames(1); // the interval
        Approx.Equal(new Vector3(10, 0, 0), mover.Position);
        Host.RunFrames(1); // the second move started from where the first ended
        Approx.Equal(new Vector3(10, 5, 0), mover.Position);
        Host.RunFrames(2);
        Approx.Equal(new Vector3(10, 10, 0), mover.Position);
        Assert.Equal(["moved", "half", "done"], log);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void A_sequence_owns_its_tweens_and_refuses_changes_once_started()
    {
        var value = 0f;
        var inner = Tweens.To(() => value, v => value = v, 1f, 1f);
        var sequence = Tweens.Sequence().Append(inner);
        Assert.Same(sequence, inner.Owner);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(inner));
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(Tweens.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1)));

        Host.RunFrames(2);
        Approx.Equal(0.36f, value); // the timeline runs linearly, the tween keeps its own ease (out-quad at 0.2)
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));

        sequence.Kill();
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_without_passing_its_callbacks_again()
    {
        var mover = new SceneObject("mover").Transform;
        var calls = 0;
        Tweens.Sequence()
            .AppendCallback(() => calls++)
            .Append(Tweens.Move(mover, new Vector3(4, 0, 0), 0.2f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Host.RunFrames(3);
        Approx.Equal(new Vector3(2, 0, 0), mover.Position); // on the way back
        Host.RunFrames(1);
        Approx.Equal(Vector3.Zero, mover.Position);
        Assert.Equal(1, calls);
    }
}
