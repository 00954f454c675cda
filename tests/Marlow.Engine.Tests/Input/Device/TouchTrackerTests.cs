/*
 * Feeds successive snapshots of the fingers on the screen to a TouchTracker, which compares each
 * with the previous one and appends the differences as events.
 */
using Marlow.Engine.Rendering.Input;

namespace Marlow.Engine.Tests.Rendering.Input;

public class TouchTrackerTests
{
    [Fact]
    public void Touch_points_become_began_moved_and_ended_events_by_id()
    {
        var tracker = new TouchTracker();
        var events = new List<InputEvent>();

        tracker.Update([new TouchPoint(1, 10, 10)], events);
        tracker.Update([new TouchPoint(1, 10, 10), new TouchPoint(2, 50, 50)], events);  // 1 still, 2 begins
        tracker.Update([new TouchPoint(2, 55, 50)], events);                             // 1 lifted, 2 moved
        tracker.Update([], events);

        // A still finger yields no event, the move of 2 precedes the end of 1, and an ended touch
        // reports its last known position, such as 55, 50 for finger 2.
        Assert.Equal(
            [
                new TouchInputEvent(1, TouchPhase.Began, 10, 10),
                new TouchInputEvent(2, TouchPhase.Began, 50, 50),
                new TouchInputEvent(2, TouchPhase.Moved, 55, 50),
                new TouchInputEvent(1, TouchPhase.Ended, 10, 10),
                new TouchInputEvent(2, TouchPhase.Ended, 55, 50),
            ],
            events);
        Assert.Empty(tracker.Current);
    }
}
