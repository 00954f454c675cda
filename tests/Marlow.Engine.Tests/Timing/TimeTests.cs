using Marlow.Engine.Objects;
using Marlow.Engine.Tests.Fixtures;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Tests.Timing;

public class TimeTests : EngineTest
{
    public TimeTests()
        : base(frameStep: 0.05f)
    {
    }

    [Fact]
    public void Deterministic_frames_advance_scaled_and_unscaled_time_by_the_step()
    {
        Host.RunFrames(4);
        Time.TimeScale = 0.5f;
        Host.RunFrames(4);

        Assert.Equal(8, Time.FrameCount);
        Approx.Equal(0.05f, Time.UnscaledDeltaTime);
        Approx.Equal(0.025f, Time.DeltaTime);
        Approx.Equal(0.4f, Time.UnscaledTimeSinceStart);
        Approx.Equal(0.3f, Time.TimeSinceStart);
        Approx.Equal(0.4f, Time.RealtimeSinceStart);
    }

    [Theory]
    [InlineData(0.02f, 1f, 10, 25)]
    [InlineData(0.05f, 1f, 10, 10)]
    [InlineData(0.1f, 1f, 10, 5)]
    [InlineData(0.02f, 0f, 10, 0)]
    [InlineData(0.02f, 2f, 10, 50)]
    public void Fixed_steps_follow_scaled_time(float fixedStep, float timeScale, int frames, int expectedSteps)
    {
        Time.FixedDeltaTime = fixedStep;
        Time.TimeScale = timeScale;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();

        Host.RunFrames(frames);

        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0)
        {
            Approx.Equal(fixedStep, counter.DeltaSeen);
        }
    }

    [Theory]
    [InlineData(1f, 1f / 3f, 1f, 16)]
    [InlineData(1f, 1f / 3f, 2f, 33)]
    [InlineData(10f, 0.1f, 1f, 5)]
    [InlineData(0.2f, 1f / 3f, 1f, 10)]
    public void A_stalled_frame_advances_by_the_maximum_times_the_time_scale_with_bounded_fixed_steps(float stall, float maximum, float timeScale, int expectedSteps)
    {
        Time.MaximumDeltaTime = maximum;
        Time.TimeScale = timeScale;
        Time.FixedDeltaTime = 0.02f;
        Time.UseDeterministicSteps(stall);
        var counter = new SceneObject("c").AddComponent<FixedCounter>();

        Host.RunFrames(1);

        var advanced = Math.Min(stall, maximum) * timeScale;
        Approx.Equal(stall, Time.UnscaledDeltaTime);
        Approx.Equal(advanced, Time.DeltaTime);
        Approx.Equal(advanced, Time.TimeSinceStart);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void Invalid_time_settings_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.UseDeterministicSteps(0f));
    }

    [Fact]
    public void The_real_clock_mode_measures_elapsed_time()
    {
        using var host = Marlow.Engine.Hosting.HeadlessHost.WithRealClock();
        Time.TargetFrameRate = 100;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.RunFrames(5);

        // Four paced intervals of at least 10 ms lie between the first and the fifth frame.
        Assert.False(Time.IsDeterministic);
        Assert.InRange(Time.UnscaledTimeSinceStart, 0.039f, (float)watch.Elapsed.TotalSeconds);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float DeltaSeen;

        protected override void FixedUpdate()
        {
            Steps++;
            DeltaSeen = Time.DeltaTime;
        }
    }
}
