using System.Diagnostics;

namespace Marlow.Engine.Hosting;

/// <summary>
/// Paces a frame loop on the real clock without spinning. Each frame is due one period after the previous
/// frame was due (not one period after it started), so a sleep that wakes a little late or early is evened
/// out by the next one and the rate holds exactly on average; sleeps are whole milliseconds, as the system
/// gives them. Frames that fall behind by up to <see cref="CatchUpFrames"/> periods (a slow frame now and then)
/// start without sleeping until the schedule is met again; a longer stall (a load) starts a new schedule
/// instead of a burst of frames.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How many periods late the loop may be and still catch up.</summary>
    public const int CatchUpFrames = 3;

    private long _due;
    private int _rate;

    /// <summary>
    /// Called after each frame's work: sleeps until the next frame is due at <paramref name="framesPerSecond"/>
    /// (0 or less: no pacing, the next frame starts at once).
    /// </summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        var now = Stopwatch.GetTimestamp();
        if (framesPerSecond <= 0)
        {
            _rate = 0;
            return;
        }

        var period = Stopwatch.Frequency / framesPerSecond;
        if (framesPerSecond != _rate)
        {
            // The first frame, or a new rate: the schedule starts from this frame.
            _rate = framesPerSecond;
            _due = now;
        }

        _due += period;
        var left = _due - now;
        if (left <= 0)
        {
            if (-left > CatchUpFrames * period)
            {
                _due = now;
            }

            return;
        }

        var milliseconds = (int)(left * 1000 / Stopwatch.Frequency);
        if (milliseconds > 0)
        {
            Thread.Sleep(milliseconds);
        }
    }
}
