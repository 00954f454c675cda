/*
 * Drives the input state end to end: device events are queued on the backend, a frame is run to
 * take them in, and the static input class is read afterwards. An assertion therefore describes
 * the frame that has just run, and running another one is what ages a press, a scroll or a touch
 * phase. The aliases are needed because Input alone would name this namespace, and because the
 * device and the public side have their own TouchPhase: TouchPhase goes in, Phase comes out.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.Input.Device;
using InputState = Marlow.Engine.Input.Input;
using Phase = Marlow.Engine.Input.TouchPhase;
using TouchType = Marlow.Engine.Input.TouchType;

namespace Marlow.Engine.Tests.Input;

public sealed class InputTests : UITest
{
    public InputTests()
        : base(800, 600)
    {
    }

    [Fact]
    public void ButtonsAndKeysAreDownForOneFrameHeldUntilReleased()
    {
        Backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, true, 100, 100));
        Backend.EnqueueInput(new KeyInputEvent(InputKey.A, true));
        Host.RunFrames(1);
        Assert.True(InputState.GetMouseButtonDown(0));
        Assert.True(InputState.GetMouseButton(0));
        Assert.True(InputState.GetKeyDown(InputKey.A));
        Assert.False(InputState.GetMouseButtonDown(1));

        // With no new events the "down" flag drops after its one frame, while the held state stays
        // until a release arrives.
        Host.RunFrames(1);
        Assert.False(InputState.GetMouseButtonDown(0));
        Assert.True(InputState.GetMouseButton(0));
        Assert.True(InputState.GetKey(InputKey.A));

        Backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, false, 100, 100));
        Backend.EnqueueInput(new KeyInputEvent(InputKey.A, false));
        Host.RunFrames(1);
        Assert.True(InputState.GetMouseButtonUp(0));
        Assert.False(InputState.GetMouseButton(0));
        Assert.True(InputState.GetKeyUp(InputKey.A));
        Host.RunFrames(1);
        Assert.False(InputState.GetKeyUp(InputKey.A));
    }

    [Fact]
    public void PositionsCountFromTheBottomLeftAndEscapeIsTheBackKey()
    {
        Backend.EnqueueInput(new PointerMoveEvent(100, 50));
        Backend.EnqueueInput(new ScrollWheelEvent(0, 1.5f));
        Backend.EnqueueInput(new KeyInputEvent(InputKey.Escape, true));
        Host.RunFrames(1);

        // Device events count y from the top, the public position from the bottom: on the 600 high
        // screen, 600 - 50 = 550.
        Assert.Equal(new Vector3(100, 550, 0), InputState.MousePosition);
        Assert.Equal(new Vector2(0, 1.5f), InputState.MouseScrollDelta);
        Assert.True(InputState.GetKeyDown(InputKey.Back));
        Host.RunFrames(1);
        // Scroll is a per-frame amount, so a frame without wheel events reads zero instead of
        // keeping 1.5.
        Assert.Equal(Vector2.Zero, InputState.MouseScrollDelta);
    }

    [Fact]
    public void TouchesGoThroughTheirPhasesOnePerFrame()
    {
        Touch(3, TouchPhase.Began, 10, 10);
        Host.RunFrames(1);
        // GetTouch takes an index into the current touches, not a finger id: finger 3 sits at
        // index 0.
        Assert.Equal(Phase.Began, InputState.GetTouch(0).Phase);
        Assert.Equal(3, InputState.GetTouch(0).FingerId);
        Assert.Equal(TouchType.Direct, InputState.GetTouch(0).Type);

        // No event is queued here; a finger that stays down without moving turns from Began to
        // Stationary by itself.
        Host.RunFrames(1);
        Assert.Equal(Phase.Stationary, InputState.GetTouch(0).Phase);

        Touch(3, TouchPhase.Moved, 30, 25);
        Touch(4, TouchPhase.Began, 200, 200);
        Host.RunFrames(1);
        Assert.Equal(2, InputState.TouchCount);
        Assert.Equal(Phase.Moved, InputState.GetTouch(0).Phase);
        // Measured from the position of the frame before: 30 - 10 = 20 and 25 - 10 = 15.
        Assert.Equal(new Vector2(20, 15), InputState.GetTouch(0).DeltaPosition);
        Assert.Equal(Phase.Began, InputState.GetTouch(1).Phase);

        Touch(3, TouchPhase.Ended, 30, 25);
        Host.RunFrames(1);
        Assert.Equal(Phase.Ended, InputState.GetTouch(0).Phase);
        // An ended touch stays listed for the frame that reports Ended and is gone in the next,
        // which moves finger 4 from index 1 to index 0.
        Host.RunFrames(1);
        Assert.Equal(1, InputState.TouchCount);
        Assert.Equal(4, InputState.GetTouch(0).FingerId);
    }

    [Fact]
    public void ATapWithinOnePollIsNotLost()
    {
        Touch(1, TouchPhase.Began, 50, 50);
        // Both events reach the same frame. Began is shown first and Ended is held over to the
        // next frame, so code that looks once per frame sees both.
        Touch(1, TouchPhase.Ended, 50, 50);
        Host.RunFrames(1);
        Assert.Equal(Phase.Began, InputState.GetTouch(0).Phase);
        Host.RunFrames(1);
        Assert.Equal(Phase.Ended, InputState.GetTouch(0).Phase);
        Host.RunFrames(1);
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void TheMouseActsAsOneTouchUnlessTheDeviceHasTouches()
    {
        MoveTo(100, 100);
        Press(100, 100);
        Host.RunFrames(1);
        var touch = Assert.Single(InputState.Touches);
        // The touch made from the mouse has finger id 0 and is told apart from a real one by its
        // Simulated type.
        Assert.Equal((Phase.Began, TouchType.Simulated, 0), (touch.Phase, touch.Type, touch.FingerId));

        MoveTo(140, 100);
        Host.RunFrames(1);
        Assert.Equal(Phase.Moved, InputState.GetTouch(0).Phase);
        Assert.Equal(new Vector2(40, 0), InputState.GetTouch(0).DeltaPosition);

        Release(140, 100);
        Host.RunFrames(1);
        Assert.Equal(Phase.Ended, InputState.GetTouch(0).Phase);
        Host.RunFrames(1);
        Assert.Equal(0, InputState.TouchCount);

        InputState.SimulateTouchWithMouse = false;
        try
        {
            Press(100, 100);
            Host.RunFrames(1);
            Assert.Equal(0, InputState.TouchCount);
        }
        finally
        {
            // The switch is static, so it has to be restored even when the assertion fails, or
            // later tests would run without simulated touches.
            InputState.SimulateTouchWithMouse = true;
        }
    }
}
