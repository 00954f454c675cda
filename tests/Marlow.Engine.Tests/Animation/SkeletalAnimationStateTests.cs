/*
 * Checks the skeletal animation state, which plays entries on numbered tracks, together with the
 * skeleton data and bones beneath it. Tests start or queue entries by name, step time by hand with
 * Update, and then read the current entry or the log in _heard. The constructor subscribes that
 * log before any animation is set, so it records the very first start and the exact order of
 * notifications. The skeleton data is shared by the tests, while the state and the log are new for
 * each one.
 */
using Marlow.Engine.Animation.Skeletal;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Tests.Animation;

public sealed class SkeletalAnimationStateTests : EngineTest
{
    // 10 frames per second: "chuxian" 0.5 s with an event at 0.2, "huxi" 1 s with an event at 0.1, "still" none.
    private static readonly SkeletonData Data = new(
        "hero",
        [new BoneData("root"), new BoneData("arm", 0, x: 10f, rotation: 0f), new BoneData("hand", 1, x: 5f)],
        [
            new AnimationData("chuxian", Frames("c", 5), 10f, [new EventData("show", 0.2f, intValue: 7)]),
            new AnimationData("huxi", Frames("h", 10), 10f, [new EventData("breath", 0.1f, stringValue: "in")]),
            new AnimationData("move", Frames("m", 10), 10f, [new EventData("end", 1.0f)]),
            new AnimationData("still", [], 10f),
        ]);

    /// <summary>
    /// Tracks, time scales and handlers belong to this instance, so a test may change them without
    /// affecting another.
    /// </summary>
    private readonly AnimationState _state = new(Data);
    private readonly List<string> _heard = [];

    public SkeletalAnimationStateTests()
    {
        _state.Start += e => _heard.Add("start " + e.Animation.Name);
        _state.Complete += e => _heard.Add("complete " + e.Animation.Name);
        _state.End += e => _heard.Add("end " + e.Animation.Name);
        // Event entries carry the animation's name as well, so the log shows which entry was
        // playing when the event fired.
        _state.Event += (e, ev) => _heard.Add($"event {ev.Name} in {e.Animation.Name}");
    }

    [Fact]
    public void PlayOnceThenQueueALoopFollowsTheFirstPassAndCarriesTheRestOfTheStep()
    {
        _state.SetAnimation(0, "chuxian", loop: false);
        var huxi = _state.AddAnimation(0, "huxi", loop: true, delay: 0f)!;
        // Setting an animation announces its start at once, whereas queueing one announces nothing
        // until it becomes current.
        Assert.Equal(["start chuxian"], _heard);

        _state.Update(0.3f);
        Assert.Equal("c3", _state.GetCurrent(0)!.FrameName); // 0.3 s at 10 frames a second
        // The total is now 0.65 s. "chuxian" ends at 0.5 and the remaining 0.15 s goes to "huxi"
        // within the same step, enough to reach frame h1 and pass its event at 0.1.
        _state.Update(0.35f);

        Assert.Same(huxi, _state.GetCurrent(0));
        Assert.Equal(0.15f, huxi.TrackTime, 4);
        Assert.Equal("h1", huxi.FrameName);
        Assert.Equal(
            ["start chuxian", "event show in chuxian", "complete chuxian", "end chuxian", "start huxi", "event breath in huxi"],
            _heard);
    }

    [Fact]
    public void ALoopCompletesEveryPassAndFiresItsEventsInEachEvenInOneLongStep()
    {
        var entry = _state.SetAnimation(0, "huxi", loop: true)!;

        // The step covers two full passes and half of a third. The event time is crossed at 0.1,
        // 1.1 and 2.1, so it fires three times against two completions, and the time within the
        // pass is 0.5.
        _state.Update(2.5f);

        Assert.Equal(2, entry.CompletedPasses);
        Assert.Equal(3, _heard.Count(h => h == "event breath in huxi"));
        Assert.Equal(2, _heard.Count(h => h == "complete huxi"));
        Assert.Equal(0.5f, entry.AnimationTime, 4);
        Assert.Equal("h5", entry.FrameName);
    }

    [Fact]
    public void AnEventAtTheVeryEndFiresBeforeTheCompletion()
    {
        _state.SetAnimation(0, "move", loop: true);

        _state.Update(1.0f);

        // The step stops exactly on the boundary. The event at 1.0 belongs to the pass that is
        // ending, so it must come before that pass's completion and must fire only once.
        Assert.Equal(["start move", "event end in move", "complete move"], _heard);
    }

    [Fact]
    public void APlayOnceAnimationHoldsItsLastFrameAndCompletesOnce()
    {
        var entry = _state.SetAnimation(0, "chuxian", loop: false)!;

        _state.Update(0.5f);
        // With nothing queued, running far past the end leaves the entry current on its last frame
        // and repeats neither the event nor the completion.
        _state.Update(3f);

        Assert.True(entry.IsComplete);
        Assert.True(entry.IsCurrent);
        Assert.Equal("c4", entry.FrameName);
        Assert.Single(_heard, h => h == "complete chuxian");
        Assert.Single(_heard, h => h == "event show in chuxian");
    }

    [Fact]
    public void AQueuedEntryFollowsThePassInProgressOfALoopAfterItsDelay()
    {
        _state.SetAnimation(0, "huxi", loop: true);
        _state.Update(1.3f);
        // The delay counts from the end of the pass in progress, not from this call: at 1.3 s that
        // pass ends at 2.0, so the change falls at 2.5.
        var move = _state.AddAnimation(0, "move", loop: true, delay: 0.5f)!;

        _state.Update(1.1f); // track time 2.4: the pass in progress ends at 2.0, plus 0.5
        Assert.False(move.IsCurrent);
        // Track time would reach 2.6, which is 0.1 s past the change, and that excess becomes the
        // new entry's own time.
        _state.Update(0.2f);

        Assert.Same(move, _state.GetCurrent(0));
        Assert.Equal(0.1f, move.TrackTime, 4);
    }

    [Fact]
    public void OnAnEmptyTrackAQueuedEntryWaitsForItsDelay()
    {
        var entry = _state.AddAnimation(1, "huxi", loop: true, delay: 0.4f)!;

        _state.Update(0.3f);
        Assert.Equal(0f, entry.TrackTime);
        // With no animation before it, the entry waits out its delay alone: 0.6 s elapsed less 0.4
        // s of delay leaves 0.2 s played. Track 0 stays empty because tracks are independent.
        _state.Update(0.3f);

        Assert.Equal(0.2f, entry.TrackTime, 4);
        Assert.Null(_state.GetCurrent(0));
        Assert.Same(entry, _state.GetCurrent(1));
    }

    /// <summary>
    /// Track time is the step of 0.5 s times both scales, so 2 and 1 give 1.0, and 1 and 0.5 give
    /// 0.25. A negative product counts as zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1.0f)]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]   // the state paused
    [InlineData(1f, 0f, 0f)]   // the entry paused
    [InlineData(-1f, 1f, 0f)]  // time never runs backwards
    public void TimeScalesOfTheStateAndTheEntryMultiply(float stateScale, float entryScale, float trackTime)
    {
        var entry = _state.SetAnimation(0, "huxi", loop: true)!;
        entry.TimeScale = entryScale;
        _state.TimeScale = stateScale;

        _state.Update(0.5f);

        Assert.Equal(trackTime, entry.TrackTime, 4);
    }

    [Fact]
    public void SettingAnAnimationEndsWhatPlayedAndWhatWaited()
    {
        var first = _state.SetAnimation(0, "huxi", loop: true)!;
        var queued = _state.AddAnimation(0, "chuxian", loop: false, delay: 0f)!;
        _heard.Clear();

        var move = _state.SetAnimation(0, "move", loop: true)!;

        // The playing entry ends first, then the waiting one, and only then does the new one
        // start. An entry that was queued but never started still gets its end.
        Assert.Equal(["end huxi", "end chuxian", "start move"], _heard);
        Assert.True(first.IsEnded && queued.IsEnded);
        Assert.Same(move, _state.GetCurrent(0));
    }

    [Fact]
    public void ClearingEndsEveryTrack()
    {
        _state.SetAnimation(0, "huxi", loop: true);
        _state.SetAnimation(2, "move", loop: true);
        _heard.Clear();

        _state.ClearTracks();

        // Tracks end in ascending order, and the unused track 1 between them adds nothing.
        Assert.Equal(["end huxi", "end move"], _heard);
        Assert.Null(_state.GetCurrent(0));
        Assert.Null(_state.GetCurrent(2));
    }

    [Fact]
    public void AnUnknownAnimationIsRefusedWithAWarningAndTheTrackKeepsPlaying()
    {
        var playing = _state.SetAnimation(0, "huxi", loop: true)!;

        Assert.Null(_state.SetAnimation(0, "fly", loop: true));
        // Names are matched case-sensitively, so "Huxi" is as unknown as "fly". A refusal returns
        // null and leaves both the current entry and its queue as they were.
        Assert.Null(_state.AddAnimation(0, "Huxi", loop: true, delay: 0f));

        Assert.Same(playing, _state.GetCurrent(0));
        Assert.Null(playing.Next);
        Assert.Equal(2, Logged.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("has no animation named", StringComparison.Ordinal)));
    }

    [Fact]
    public void HandlersMaySetAnimationsAndAFailingHandlerIsLoggedWithoutStoppingTheOthers()
    {
        _state.Complete += e =>
        {
            if (e.Animation.Name == "chuxian")
            {
                _state.SetAnimation(0, "move", loop: false);
            }
        };
        // This handler is added after the logging one and throws for the single "show" event at
        // 0.2 s. The completion at 0.5 s must still reach its handler, which replaces the
        // animation in the middle of Update. "move" has its own event only at 1.0, so one
        // exception is logged.
        _state.Event += (_, _) => throw new InvalidOperationException("boom");
        _state.SetAnimation(0, "chuxian", loop: false);

        _state.Update(0.6f);

        Assert.Equal("move", _state.GetCurrent(0)!.Animation.Name);
        Assert.Contains("start move", _heard);
        Assert.Equal(1, Exceptions);
    }

    [Fact]
    public void AStillAnimationCompletesOnceAndShowsNoFrame()
    {
        // Having no frames, the animation has zero length. Even as a loop it must complete once,
        // not on every update, and it has no frame name to give.
        var entry = _state.SetAnimation(0, "still", loop: true)!;

        _state.Update(0.1f);
        _state.Update(0.1f);

        Assert.Single(_heard, h => h == "complete still");
        Assert.Null(entry.FrameName);
    }

    [Fact]
    public void TheSetUpPoseRestoresEveryBoneAndBonesAreFoundByExactName()
    {
        var skeleton = new Skeleton(Data);
        var arm = skeleton.FindBone("arm")!;
        var hand = skeleton.FindBone("hand")!;
        Assert.Null(skeleton.FindBone("Arm"));
        Assert.Same(arm, hand.Parent);

        // The hand sits 5 along the arm, so a quarter turn moves that offset from (5, 0) to (0, 5)
        // around the arm's origin at (10, 0). Rounding absorbs the float error of the rotation.
        arm.Rotation = 90f;
        var (x, y) = hand.WorldPosition;
        Assert.Equal((10f, 5f), (MathF.Round(x, 4), MathF.Round(y, 4)));

        skeleton.SetToSetupPose();
        Assert.Equal(0f, arm.Rotation);
        Assert.Equal((15f, 0f), hand.WorldPosition);
    }

    /// <summary>
    /// The index is the time multiplied by the rate of 10 and rounded down, so 0.49 gives 4. It is
    /// held between 0 and the last of the five frames, which is why 0.5 also gives 4.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.099f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(0.49f, 4)]
    [InlineData(0.5f, 4)]
    [InlineData(9f, 4)]
    public void FramesFollowTheRateAndStopAtTheLast(float time, int frame)
    {
        Assert.Equal(frame, Data.FindAnimation("chuxian")!.FrameAt(time));
    }

    [Fact]
    public void BadSkeletonDataIsRefusedWithItsReason()
    {
        // Bone "a" names index 1 as its parent, which comes later in the list; parents have to
        // precede their children.
        Assert.Contains("after its parent", Assert.Throws<ArgumentException>(() =>
            new SkeletonData("s", [new BoneData("a", 1), new BoneData("b")], [])).Message);
        Assert.Contains("'huxi'", Assert.Throws<ArgumentException>(() =>
            new SkeletonData("s", [], [new AnimationData("huxi", [], 1f), new AnimationData("huxi", [], 1f)])).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationData("x", [], 0f));
    }

    /// <summary>
    /// Numbering starts at zero, so five frames with prefix "c" run from c0 to c4.
    /// </summary>
    private static string[] Frames(string prefix, int count) => Enumerable.Range(0, count).Select(i => prefix + i).ToArray();
}
