/*
 * Runs particle systems through simulated frames and compares particle counts, states and
 * positions with values worked out from rate, time and lifetime. Most tests start from a silenced
 * system and switch on just the setting under test, then play it or emit by hand and advance the
 * host. At 60 frames a second, a frame count divided by 60 gives the elapsed seconds. Expected
 * counts near a deadline are taken a frame or so to either side of it. Simulate and prewarm are
 * the exceptions, as they advance a system without host frames.
 */
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Particles;
using Marlow.Engine.Physics2D;
using Marlow.Engine.Tests.Fixtures;

namespace Marlow.Engine.Tests.Particles;

/// <summary>Emission, lifetime, the cap, the run states and the simulation spaces, at 60 frames a second.</summary>
public sealed class ParticleSimulationTests : EngineTest
{
    /// <summary>A stopped system that emits nothing until told, whose particles stand still where they start and live 100 s.</summary>
    private static ParticleSystem Quiet(string name = "particles")
    {
        // A new system plays by itself by default, so it is stopped and emptied before its
        // settings change, and PlayOnAwake goes off so that nothing but the test starts it. The
        // 100 s lifetime outlasts the runs here, which makes the particle count equal to the
        // number emitted unless a test shortens it.
        var system = new SceneObject(name).AddComponent<ParticleSystem>();
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        system.Main.PlayOnAwake = false;
        system.Main.StartSpeed = new ParticleSystem.MinMaxCurve(0f);
        system.Main.StartLifetime = new ParticleSystem.MinMaxCurve(100f);
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(0f);
        system.Shape.Enabled = false;
        return system;
    }

    /// <summary>
    /// Expected is rate * frames / 60, with the fraction held back until it makes a whole particle:
    /// 7.5 * 2 s gives 15, while 1 * 59 / 60 = 0.98 still gives 0. The last row needs ten particles
    /// from a single frame.
    /// </summary>
    [Theory]
    [InlineData(10f, 60, 10)]
    [InlineData(30f, 30, 15)]
    [InlineData(7.5f, 120, 15)]
    [InlineData(1f, 59, 0)]
    [InlineData(0f, 120, 0)]
    [InlineData(600f, 1, 10)]
    public void TheRateEmitsItsShareOfTheTimeThatPassed(float rate, int frames, int expected)
    {
        var system = Quiet();
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(rate);
        system.Play();

        Host.RunFrames(frames);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void AOnceOnlyCycleStopsEmittingAtItsEndAndStopsWithItsLastParticle()
    {
        var system = Quiet();
        system.Main.Loop = false;
        system.Main.Duration = 0.5f;
        system.Main.StartLifetime = new ParticleSystem.MinMaxCurve(0.25f);
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(100f);
        system.Play();

        // Thirty frames reach the end of the 0.5 s cycle. About 50 particles were emitted, but
        // each lives 0.25 s, so just the last 25 or so remain. The system counts as playing while
        // they live, though it no longer emits.
        Host.RunFrames(30);
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying);
        Assert.InRange(system.ParticleCount, 24, 26);

        // The last particle is born by 0.5 s and gone by 0.75 s, which is frame 45, so 46 frames
        // in all are enough for the system to stop by itself.
        Host.RunFrames(16);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);
    }

    [Fact]
    public void StartDelayHoldsTheFirstEmission()
    {
        var system = Quiet();
        system.Main.StartDelay = new ParticleSystem.MinMaxCurve(0.5f);
        system.Emission.SetBursts([new ParticleSystem.Burst(0f, 5)]);
        system.Play();

        // The delay ends at frame 30. A burst set for time 0 is still held back at frame 29, yet
        // the system already reports that it is emitting.
        Host.RunFrames(29);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsEmitting);

        Host.RunFrames(2);
        Assert.Equal(5, system.ParticleCount);
    }

    /// <summary>
    /// Three cycles 0.25 s apart fire at 0, 0.25 and 0.5 s, so 40 frames (0.67 s) give 3 * 4 = 12
    /// and 20 frames (0.33 s) give 8. A cycle count of 0 repeats until the cycle ends: every 0.1 s
    /// over 1 s makes 10. The looping row runs 2.5 s and counts the bursts at 0, 0.5, 1, 1.5 and 2
    /// s; the one due at 2.5 s is not among them.
    /// </summary>
    public static TheoryData<ParticleSystem.Burst[], bool, int, int> Bursts => new()
    {
        // bursts, loop (1 s cycle), frames, particles
        { [new(0f, 20)], false, 1, 20 },
        { [new(0.5f, 20)], false, 29, 0 },
        { [new(0.5f, 20)], false, 31, 20 },
        { [new(0f, new ParticleSystem.MinMaxCurve(4f), cycleCount: 3, repeatInterval: 0.25f)], false, 40, 12 },
        { [new(0f, new ParticleSystem.MinMaxCurve(4f), cycleCount: 3, repeatInterval: 0.25f)], false, 20, 8 },
        { [new(0f, new ParticleSystem.MinMaxCurve(1f), cycleCount: 0, repeatInterval: 0.1f)], false, 120, 10 },
        { [new(0f, 10), new(0.5f, 5)], true, 150, 10 + 5 + 10 + 5 + 10 },
        { [new(0f, 10) { Probability = 0f }], true, 150, 0 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void BurstsEmitAtTheirTimesCyclesAndLoops(ParticleSystem.Burst[] bursts, bool loop, int frames, int expected)
    {
        var system = Quiet();
        system.Main.Duration = 1f;
        system.Main.Loop = loop;
        system.Emission.SetBursts(bursts);
        system.Play();

        Host.RunFrames(frames);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void ABurstOfARangePicksItsCountWithinIt()
    {
        var counts = new HashSet<int>();
        var system = Quiet();
        // A cycle takes 6 frames and a particle lives about 3, so one burst has died out before
        // the next. Each non-zero count therefore belongs to a single burst and can be checked
        // against the range.
        system.Main.Duration = 0.1f;
        system.Main.StartLifetime = new ParticleSystem.MinMaxCurve(0.05f);
        system.Emission.SetBursts([new ParticleSystem.Burst(0f, 3, 7)]);
        system.Play();
        for (var i = 0; i < 40; i++)
        {
            Host.RunFrames(1);
            if (system.ParticleCount > 0)
            {
                counts.Add(system.ParticleCount);
            }
        }

        Assert.All(counts, c => Assert.InRange(c, 3, 7));
        // Forty frames hold about seven bursts. Three different counts among them show that the
        // number is picked anew each time; the set keeps repeats from being counted twice.
        Assert.True(counts.Count >= 3, $"the counts were {string.Join(", ", counts)}");
    }

    [Theory]
    [InlineData(0.5f, 29, 10)]
    [InlineData(0.5f, 31, 0)]
    [InlineData(1f, 59, 10)]
    [InlineData(1f, 61, 0)]
    public void ParticlesLiveTheirLifetime(float lifetime, int frames, int expected)
    {
        var system = Quiet();
        system.Main.StartLifetime = new ParticleSystem.MinMaxCurve(lifetime);
        // Without looping, and with a cycle far longer than the run, the burst at time 0 cannot
        // fire again and refill the count.
        system.Main.Loop = false;
        system.Main.Duration = 10f;
        system.Emission.SetBursts([new ParticleSystem.Burst(0f, 10)]);
        system.Play();

        Host.RunFrames(frames);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void TheCapDropsWhatWouldExceedIt()
    {
        // Three sources meet the same cap: a burst of 100, a rate that would add 30 more in half a
        // second, and a manual emission of 10. The surplus is dropped, not an error.
        var system = Quiet();
        system.Main.MaxParticles = 25;
        system.Emission.SetBursts([new ParticleSystem.Burst(0f, 100)]);
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(60f);
        system.Play();

        Host.RunFrames(30);
        Assert.Equal(25, system.ParticleCount);

        system.Emit(10);
        Assert.Equal(25, system.ParticleCount);
    }

    [Fact]
    public void PauseFreezesPlayResumesStopLetsParticlesLiveOutAndClearRemovesThem()
    {
        var system = Quiet();
        system.Main.StartLifetime = new ParticleSystem.MinMaxCurve(1f);
        system.Main.StartSpeed = new ParticleSystem.MinMaxCurve(1f);
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(60f);
        system.Play();
        Host.RunFrames(10);
        Assert.Equal(10, system.ParticleCount);

        system.Pause();
        // Taken after the pause, so any movement in the next ten frames would show. The particles
        // have speed 1 for this reason, as resting ones would prove nothing.
        var frozen = system.Particles[0].Position;
        Host.RunFrames(10);
        Assert.True(system.IsPaused);
        Assert.Equal(10, system.ParticleCount);
        Assert.Equal(frozen, system.Particles[0].Position);

        // Play after a pause carries on with the existing particles: 10 from before plus 10 new
        // ones.
        system.Play();
        Host.RunFrames(10);
        Assert.Equal(20, system.ParticleCount);
        Assert.NotEqual(frozen, system.Particles[0].Position);

        // A plain Stop ends emission only. Thirty frames later the oldest particle is about 50
        // frames old, short of its 60-frame life, so all 20 remain. After 60 more frames even the
        // youngest has expired, and only then does the system count as stopped.
        system.Stop();
        Host.RunFrames(30);
        Assert.Equal(20, system.ParticleCount);
        Assert.True(system.IsPlaying);
        Assert.False(system.IsEmitting);
        Host.RunFrames(60);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);

        system.Play();
        Host.RunFrames(10);
        // Clear removes the particles but leaves the system playing, so five more frames at 60 a
        // second bring five new ones.
        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        Host.RunFrames(5);
        Assert.Equal(5, system.ParticleCount);

        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);
    }

    [Fact]
    public void EmitWorksOnAStoppedSystemWhoseParticlesThenLiveTheirLife()
    {
        var system = Quiet();
        system.Main.StartLifetime = new ParticleSystem.MinMaxCurve(0.5f);
        system.Emit(7);
        Assert.Equal(7, system.ParticleCount);
        Assert.True(system.IsAlive());
        // Being stopped and being alive are separate: particles emitted by hand do not start the
        // system, yet they are simulated and expire after 0.5 s, here by frame 31.
        Assert.True(system.IsStopped);

        Host.RunFrames(31);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive());
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabledAndDisablingClears()
    {
        var obj = new SceneObject("fountain");
        var system = obj.AddComponent<ParticleSystem>();
        // Nothing but the system was added, so the renderer must have come along with it.
        Assert.NotNull(obj.GetComponent<ParticleSystemRenderer>());
        Host.RunFrames(30);
        Assert.True(system.IsPlaying);
        Assert.Equal(5, system.ParticleCount); // 10 a second by default

        // The count is read with no frame in between, so disabling has to clear at once. Enabling
        // again starts the system without a call to Play.
        obj.SetActive(false);
        Assert.Equal(0, system.ParticleCount);
        obj.SetActive(true);
        Assert.True(system.IsPlaying);
    }

    [Fact]
    public void TheOperationsReachChildSystemsUnlessToldNotTo()
    {
        var parent = Quiet("parent");
        var child = Quiet("child");
        child.Transform.SetParent(parent.Transform);
        parent.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(60f);
        child.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(60f);

        parent.Play();
        Host.RunFrames(3);
        Assert.Equal(3, child.ParticleCount);

        // Only the parent is frozen, at 3, while the child goes on from 3 to 6. The calls before
        // and after leave the argument out and so reach both.
        parent.Pause(withChildren: false);
        Host.RunFrames(3);
        Assert.Equal(3, parent.ParticleCount);
        Assert.Equal(6, child.ParticleCount);

        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        // A paused system with no particles still counts as alive, since it could emit again;
        // stopping it ends that.
        Assert.True(parent.IsAlive());
        parent.Stop();
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void WorldParticlesStayWhereTheyWereEmittedAndLocalOnesFollowTheObject()
    {
        var world = Quiet("world");
        world.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        var local = Quiet("local");
        world.Transform.Position = new Vector3(1, 2, 0);
        local.Transform.Position = new Vector3(1, 2, 0);
        world.Emit(1);
        local.Emit(1);

        world.Transform.Position = new Vector3(5, 5, 0);
        local.Transform.Position = new Vector3(5, 5, 0);
        // A frame runs after the move so that the simulation has the chance to shift the
        // particles. Positions are read in each system's own space, which is why the local one
        // still reports zero until it is transformed to (5, 5).
        Host.RunFrames(1);

        Approx.Equal(new Vector3(1, 2, 0), world.Particles[0].Position);
        Approx.Equal(Vector3.Zero, local.Particles[0].Position);
        Approx.Equal(new Vector3(5, 5, 0), local.Transform.TransformPoint(local.Particles[0].Position));
    }

    [Fact]
    public void GravityPullsByTheModifierAndWorldParticlesFlyWhereTheObjectFaces()
    {
        var system = Quiet();
        system.Main.GravityModifier = new ParticleSystem.MinMaxCurve(2f);
        system.Emit(1);
        var flyer = Quiet("turned");
        flyer.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        flyer.Main.StartSpeed = new ParticleSystem.MinMaxCurve(3f);
        flyer.Transform.Rotation = Quaternion.Euler(0, 0, 90);
        flyer.Emit(1);

        Host.RunFrames(60);

        // Free fall over one second at twice the physics gravity: about 2 g / 2 (Euler steps add a little).
        var fallen = system.Particles[0].Position.Y;
        // Sixty steps that update velocity before position fall 61/60 of the exact distance, about
        // 1.017 g, which is inside the range. Updating position first would give 59/60 and fall
        // short of the lower limit.
        Assert.InRange(fallen, -PhysicsWorld.Gravity.Magnitude * 1.04f, -PhysicsWorld.Gravity.Magnitude);

        // +y turned a quarter to the left is −x: three units in one second.
        Approx.Equal(new Vector3(-3, 0, 0), flyer.Particles[0].Position, 1e-3f);
    }

    [Fact]
    public void TheSameSeedEmitsTheSameParticlesAndAnAutomaticSeedRepeatsInAFreshWorld()
    {
        Vector3[] Run()
        {
            var system = Quiet();
            system.Main.StartSpeed = new ParticleSystem.MinMaxCurve(1f, 4f);
            system.Shape.Enabled = true;
            system.Shape.ShapeType = ParticleSystemShapeType.Circle;
            system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(50f);
            system.Play();
            Host.RunFrames(20);
            return system.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        var first = Run();
        // The reset gives the second run a fresh world, which is what lets the automatic seed come
        // out the same again.
        EngineLoop.Reset();
        var again = Run();
        Assert.Equal(first, again);
        // Equal runs would mean little if all particles sat in one spot, so the positions must
        // also differ from one another.
        Assert.Equal(first.Length, first.Distinct().Count());

        var seeded = Quiet("seeded");
        seeded.UseAutoRandomSeed = false;
        seeded.RandomSeed = 42;
        seeded.Shape.Enabled = true;
        seeded.Emit(3);
        var other = Quiet("seeded too");
        other.UseAutoRandomSeed = false;
        other.RandomSeed = 42;
        other.Shape.Enabled = true;
        seeded.Play();
        other.Play();
        Host.RunFrames(30);
        Assert.Equal(
            seeded.Particles.ToArray().Skip(3).Select(p => p.Position),
            other.Particles.ToArray().Select(p => p.Position));
    }

    [Fact]
    public void SimulateRunsTheSystemForwardAndLeavesItPaused()
    {
        var system = Quiet();
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(20f);

        // Neither Play nor a host frame is involved: the call itself advances 1.5 s, and 20 * 1.5
        // gives 30 particles.
        system.Simulate(1.5f);

        Assert.Equal(30, system.ParticleCount);
        Assert.True(system.IsPaused);
        Approx.Equal(1.5f, system.Time, 1e-3f);
    }

    [Fact]
    public void PrewarmStartsALoopingSystemAsIfACycleHadPlayed()
    {
        var system = Quiet();
        system.Main.Duration = 2f;
        system.Main.StartLifetime = new ParticleSystem.MinMaxCurve(1f);
        system.Main.Prewarm = true;
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(30f);
        // Prewarming happens inside Play, so its settings must be in place before. A 2 s cycle
        // emits 60 particles, but with a 1 s life only about the last 30 survive; one right at its
        // end may be gone already.
        system.Play();

        Assert.InRange(system.ParticleCount, 29, 30);
    }
}
