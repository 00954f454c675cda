using System.Diagnostics;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window, for tests and servers. By default it starts a fresh world and
/// every frame advances time by the same step, so runs are repeatable; with the real clock it paces frames
/// to <see cref="Time.TargetFrameRate"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly FramePacer _pacer = new();
    private bool _disposed;

    /// <summary>A deterministic host: each frame advances time by <paramref name="frameStep"/> seconds.</summary>
    public HeadlessHost(float frameStep = 1f / 60f, bool freshWorld = true)
    {
        if (freshWorld)
        {
            EngineLoop.Reset();
        }

        Time.UseDeterministicSteps(frameStep);
    }

    private HeadlessHost(bool freshWorld)
    {
        if (freshWorld)
        {
            EngineLoop.Reset();
        }

        Time.UseClock();
    }

    /// <summary>A host on the real clock, paced to the target frame rate.</summary>
    public static HeadlessHost WithRealClock(bool freshWorld = true) => new(freshWorld);

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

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

    /// <summary>Destroys every object with its notifications.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        EngineLoop.Shutdown();
    }

    private void RunOne()
    {
        EngineLoop.RunFrame();
        FramesRun++;
        if (!Time.IsDeterministic)
        {
            _pacer.WaitForNextFrame(Time.TargetFrameRate);
        }
    }
}
