using System.Diagnostics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Hosting;

/// <summary>
/// The frame loop of a process: owns the back end it draws with (once attached), the clock and the frame
/// pacing, and runs frames one at a time or until a stop hook or the frame budget ends the run. Tests and
/// servers set it up as a <see cref="HeadlessHost"/> (a fixed step per frame, drawing headless when something
/// draws); the player sets it up with the real clock and its window or headless back end. Main thread only.
/// </summary>
public class EngineHost : IDisposable
{
    private readonly FramePacer _pacer = new();
    private RenderHost? _render;
    private bool _worldEnded;
    private bool _disposed;

    /// <summary>A deterministic host: each frame advances time by <paramref name="frameStep"/> seconds.</summary>
    public EngineHost(float frameStep = 1f / 60f, bool freshWorld = true)
    {
        if (freshWorld)
        {
            EngineLoop.Reset();
        }

        Time.UseDeterministicSteps(frameStep);
    }

    /// <summary>A host on the real clock; frames are paced to <see cref="Time.TargetFrameRate"/>.</summary>
    protected EngineHost(bool freshWorld)
    {
        if (freshWorld)
        {
            EngineLoop.Reset();
        }

        Time.UseClock();
    }

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>How long the last frame's work took, without the wait for the next frame.</summary>
    public TimeSpan LastFrameWork { get; private set; }

    /// <summary>The back end attached with <see cref="Attach"/>, or null.</summary>
    public IRenderBackend? Backend => _render?.Backend;

    /// <summary>A host on the real clock, paced to the target frame rate.</summary>
    public static EngineHost WithRealClock(bool freshWorld = true) => new(freshWorld);

    /// <summary>
    /// Draws the frames with <paramref name="backend"/> from now on; the host disposes it, after the world.
    /// Attach after creating the host: a fresh world detaches the back end drawing the old one.
    /// </summary>
    public RenderHost Attach(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _render?.Dispose();
        _render = RenderHost.Attach(backend, ownsBackend: true);
        return _render;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunOne();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame and after the last);
    /// false when it still does not hold after <paramref name="maxFrames"/> frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunOne();
        }

        return condition();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, giving worker threads a moment between frames;
    /// for waits on real work (a document read on a worker, a socket). False after <paramref name="timeout"/>.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout)
            {
                return false;
            }

            RunOne();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(float seconds)
    {
        var end = Time.UnscaledTimeSinceStart + seconds;
        while (Time.UnscaledTimeSinceStart < end - 1e-6f)
        {
            RunOne();
        }
    }

    /// <summary>
    /// Runs frames until the user closes the window, <paramref name="stopRequested"/> (asked before each frame,
    /// after the window) says so, or <paramref name="frameBudget"/> frames have run; <paramref name="frameEnded"/>
    /// runs after each frame's work, before the wait for the next one. Says which of the three ended the run.
    /// </summary>
    public RunEnd Run(int? frameBudget, Func<bool> stopRequested, Action? frameEnded = null)
    {
        ArgumentNullException.ThrowIfNull(stopRequested);
        for (var frame = 0; frameBudget == null || frame < frameBudget; frame++)
        {
            if (Backend?.CloseRequested == true)
            {
                return RunEnd.WindowClosed;
            }

            if (stopRequested())
            {
                return RunEnd.Stopped;
            }

            RunWork();
            frameEnded?.Invoke();
            WaitForNextFrame();
        }

        return RunEnd.FrameBudgetSpent;
    }

    /// <summary>Destroys every object with its notifications; the back end stays until <see cref="Dispose"/>.</summary>
    public void EndWorld()
    {
        if (_worldEnded)
        {
            return;
        }

        _worldEnded = true;
        EngineLoop.Shutdown();
    }

    /// <summary>Ends the world (<see cref="EndWorld"/>), then closes the attached back end.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        EndWorld();
        _render?.Dispose();
        GC.SuppressFinalize(this);
    }

    private void RunOne()
    {
        RunWork();
        WaitForNextFrame();
    }

    private void RunWork()
    {
        var started = Stopwatch.GetTimestamp();
        EngineLoop.RunFrame();
        FramesRun++;
        LastFrameWork = Stopwatch.GetElapsedTime(started);
    }

    // A window paces to its own frame rate setting, everything else to the game's target frame rate.
    private void WaitForNextFrame()
    {
        if (!Time.IsDeterministic)
        {
            _pacer.WaitForNextFrame(Backend?.FrameRate ?? Time.TargetFrameRate);
        }
    }
}

/// <summary>What ended <see cref="EngineHost.Run"/>.</summary>
public enum RunEnd
{
    /// <summary>The stop hook asked for it.</summary>
    Stopped,

    /// <summary>The user closed the window.</summary>
    WindowClosed,

    /// <summary>The frame budget was spent.</summary>
    FrameBudgetSpent,
}
