/*
 * Drives simulated mouse, wheel and touch input through the event system and checks which scene
 * object receives which pointer event. A test builds a small canvas, lays it out by running one
 * frame, queues input through the inherited helpers, and runs another frame so that the event
 * system processes it. Results are read from a Recorder's list or from a click counter on a
 * button. Coordinates are screen pixels, with (360, 640) as the centre where a rectangle lands
 * when no offset is given.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;

namespace Marlow.Engine.Tests.UI;

public sealed class EventSystemTests : UITest
{
    /// <summary>Records the events it receives as "name:event".</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        /// <summary>
        /// Entries are kept in order of arrival and not cleared between clicks, so an assertion
        /// covers everything received since the component was added.
        /// </summary>
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData e) => Events.Add(Name + ":down");

        public void OnPointerUp(PointerEventData e) => Events.Add(Name + ":up");

        public void OnPointerClick(PointerEventData e) => Events.Add(Name + ":click");

        public void OnBeginDrag(PointerEventData e) => Events.Add(Name + ":begin");

        public void OnDrag(PointerEventData e) => Events.Add(Name + ":drag");

        public void OnEndDrag(PointerEventData e) => Events.Add(Name + ":end");

        /// <summary>
        /// The vertical delta is part of the text, so a wheel test checks direction and amount as
        /// well as delivery.
        /// </summary>
        public void OnScroll(PointerEventData e) => Events.Add(Name + ":scroll " + e.ScrollDelta.Y);
    }

    /// <summary>
    /// Press and release are split over two frames so that the event system sees the button held
    /// before it is let go. The pointer is moved first, which puts it over the target before the
    /// press arrives.
    /// </summary>
    private void Click(float x, float y)
    {
        MoveTo(x, y);
        Press(x, y);
        Host.RunFrames(1);
        Release(x, y);
        Host.RunFrames(1);
    }

    /// <summary>
    /// The button covers x 260 to 460 and y 600 to 680 around the centre. The counter is compared
    /// after each phase, so a stray click from outside, from a release elsewhere or from a disabled
    /// button would raise it above 1.
    /// </summary>
    [Fact]
    public void ClickOnAButtonCallsItsListenersOnlyWhileInteractable()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var rect = NewRect("ok", canvas.Transform, 200, 80);
        Add<Image>(rect);
        var button = Add<Button>(rect);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Host.RunFrames(1);

        Click(360, 640);
        Assert.Equal(1, clicks);

        // Outside, or pressed inside and released outside: no click.
        Click(100, 100);
        // The press lands on the button, but the release and the move to (600, 1200) are queued
        // before the next frame, so the pointer is already off the button when the release is
        // handled.
        Press(360, 640);
        Host.RunFrames(1);
        Release(600, 1200);
        MoveTo(600, 1200);
        Host.RunFrames(1);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Click(360, 640);
        Assert.Equal(1, clicks);
        AssertNoProblems();
    }

    /// <summary>
    /// Reads the colour given to the image's canvas renderer, which is where the button's tint
    /// shows up, rather than the image's own colour.
    /// </summary>
    [Fact]
    public void PressedButtonIsTintedAndFadesBack()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var rect = NewRect("ok", canvas.Transform, 200, 80);
        var image = Add<Image>(rect);
        var button = Add<Button>(rect);
        // With a fade duration of 0 the tint has to be complete after a single frame; a longer
        // fade would leave a value between 1 and 0.5 at the assertion.
        button.Colors = new ColorBlock { PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f), FadeDuration = 0f };
        Host.RunFrames(1);

        MoveTo(360, 640);
        Press(360, 640);
        Host.RunFrames(1);
        Approx.Equal(0.5f, image.CanvasRendererColor.R);
        Release(360, 640);
        // The pointer leaves the button as well as letting go, so the expected 1 is the tint of a
        // button that is neither pressed nor under the pointer.
        MoveTo(0, 0);
        Host.RunFrames(1);
        Approx.Equal(1f, image.CanvasRendererColor.R);
    }

    /// <summary>
    /// At x 360 just "lower" and the overlay lie under the pointer, since "cover" spans 410 to 510.
    /// At x 460 all three overlap, so that click tells whether canvas order decides.
    /// </summary>
    [Fact]
    public void TopmostTargetWinsAndGraphicsThatAreNoTargetLetThePointerThrough()
    {
        NewEventSystem();
        var back = NewCanvas("back", sortingOrder: 0);
        var front = NewCanvas("front", sortingOrder: 5);
        var lower = NewRect("lower", back.Transform, 300, 300);
        Add<Image>(lower);
        var lowerRecorder = Add<Recorder>(lower);

        // Drawn after "lower" in the same canvas, but not a raycast target.
        var overlay = NewRect("overlay", back.Transform, 300, 300);
        Add<Image>(overlay).RaycastTarget = false;
        // The overlay can handle events, so its empty list shows that it was passed over because
        // its image is no raycast target, not for want of a handler.
        var overlayRecorder = Add<Recorder>(overlay);

        // An earlier sibling of a higher canvas still covers the lower canvas.
        var cover = NewRect("cover", front.Transform, 100, 100, x: 100);
        Add<Image>(cover);
        var coverRecorder = Add<Recorder>(cover);
        Host.RunFrames(1);

        Click(360, 640);
        Click(460, 640);
        Assert.Equal(["lower:down", "lower:up", "lower:click"], lowerRecorder.Events);
        Assert.Equal(["cover:down", "cover:up", "cover:click"], coverRecorder.Events);
        Assert.Empty(overlayRecorder.Events);

        var hits = new List<RaycastResult>();
        // RaycastAll lists the hits from top to bottom and includes covered ones. The list is used
        // again below and must again hold exactly two names, so a call replaces the earlier
        // contents.
        EventSystem.Current!.RaycastAll(new Vector2(460, 640), hits);
        Assert.Equal(["cover", "lower"], hits.Select(h => h.SceneObject.Name));

        // Swapping the canvases' sorting order swaps who is on top.
        front.SortingOrder = -1;
        // At -1 the front canvas sorts below the back canvas's 0, and the new order applies
        // without a frame being run in between.
        EventSystem.Current!.RaycastAll(new Vector2(460, 640), hits);
        Assert.Equal(["lower", "cover"], hits.Select(h => h.SceneObject.Name));
    }

    /// <summary>
    /// The blocker is a sibling of the panel, not its child, so a click on it has no path up to the
    /// panel's recorder. It covers x 310 to 410 and y 590 to 690; the second click at (200, 500)
    /// misses it but is still inside the 400 × 400 panel.
    /// </summary>
    [Fact]
    public void LaterSiblingsAreOnTopAndAHitWithoutHandlerSwallowsTheEvent()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var panel = NewRect("panel", canvas.Transform, 400, 400);
        Add<Image>(panel);
        var panelRecorder = Add<Recorder>(panel);
        var blocker = NewRect("blocker", canvas.Transform, 100, 100);
        Add<Image>(blocker);
        Host.RunFrames(1);

        Click(360, 640);
        Assert.Empty(panelRecorder.Events);
        Click(200, 500);
        Assert.Equal(["panel:down", "panel:up", "panel:click"], panelRecorder.Events);
    }

    /// <summary>
    /// The row has no graphic and cannot be hit itself. The click hits the icon's image, finds no
    /// handler there and climbs to the row, whose recorder is the nearest one.
    /// </summary>
    [Fact]
    public void EventsBubbleToTheNearestParentThatHandlesThem()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var row = NewRect("row", canvas.Transform, 400, 100);
        var rowRecorder = Add<Recorder>(row);
        var icon = NewRect("icon", row, 50, 50);
        Add<Image>(icon);
        Host.RunFrames(1);

        Click(360, 640);
        Assert.Equal(["row:down", "row:up", "row:click"], rowRecorder.Events);
    }

    /// <summary>
    /// Distances are measured from the press at x 360 against a threshold of 10 pixels: 365 is 5
    /// away and starts nothing, while 375 is 15 away and starts the drag.
    /// </summary>
    [Fact]
    public void DragStartsPastTheThresholdAndCancelsTheClick()
    {
        var system = NewEventSystem();
        system.PixelDragThreshold = 10;
        var canvas = NewCanvas();
        var rect = NewRect("area", canvas.Transform, 400, 400);
        Add<Image>(rect);
        var recorder = Add<Recorder>(rect);
        Host.RunFrames(1);

        MoveTo(360, 640);
        Press(360, 640);
        Host.RunFrames(1);
        MoveTo(365, 640);
        Host.RunFrames(1);
        Assert.Equal(["area:down"], recorder.Events);

        // This frame yields both the begin and the first drag event; the move to 380 yields the
        // second drag, and the release yields the end.
        MoveTo(375, 640);
        Host.RunFrames(1);
        MoveTo(380, 640);
        Host.RunFrames(1);
        Release(380, 640);
        Host.RunFrames(1);
        // The up event is filtered out, so its position relative to the end of the drag is left
        // open. The click is checked separately because the release happens over the same object
        // that was pressed.
        Assert.Equal(["area:down", "area:begin", "area:drag", "area:drag", "area:end"], recorder.Events.Where(e => e != "area:up"));
        Assert.DoesNotContain("area:click", recorder.Events);
    }

    /// <summary>
    /// The delta set by the wheel must reach the handler with its sign intact, here -2.
    /// </summary>
    [Fact]
    public void WheelGoesToTheScrollHandlerUnderThePointer()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var rect = NewRect("list", canvas.Transform, 400, 400);
        Add<Image>(rect);
        var recorder = Add<Recorder>(rect);
        Host.RunFrames(1);

        MoveTo(360, 640);
        Wheel(-2);
        Host.RunFrames(1);
        Assert.Equal(["list:scroll -2"], recorder.Events);
    }

    /// <summary>
    /// The second finger goes up while the first is still down. If both shared one pointer state,
    /// that release could end the left press or lose the right click; instead each side gets its
    /// own full sequence.
    /// </summary>
    [Fact]
    public void TouchesAreSeparatePointers()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var left = NewRect("left", canvas.Transform, 200, 200, x: -200);
        Add<Image>(left);
        var leftRecorder = Add<Recorder>(left);
        var right = NewRect("right", canvas.Transform, 200, 200, x: 200);
        Add<Image>(right);
        var rightRecorder = Add<Recorder>(right);
        Host.RunFrames(1);

        Touch(1, Marlow.Engine.Input.Device.TouchPhase.Began, 160, 640);
        Touch(2, Marlow.Engine.Input.Device.TouchPhase.Began, 560, 640);
        Host.RunFrames(1);
        Touch(2, Marlow.Engine.Input.Device.TouchPhase.Ended, 560, 640);
        Host.RunFrames(1);
        Touch(1, Marlow.Engine.Input.Device.TouchPhase.Ended, 160, 640);
        Host.RunFrames(1);

        Assert.Equal(["left:down", "left:up", "left:click"], leftRecorder.Events);
        Assert.Equal(["right:down", "right:up", "right:click"], rightRecorder.Events);
    }

    /// <summary>
    /// The two group flags act differently. With Interactable off the front image is still hit, so
    /// the button does not click and the back gets nothing. With BlocksRaycasts off the front is
    /// skipped and the same click reaches the back.
    /// </summary>
    [Fact]
    public void CanvasGroupsLetThePointerThroughOrDisableTheirButtons()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var back = NewRect("back", canvas.Transform, 400, 400);
        Add<Image>(back);
        var backRecorder = Add<Recorder>(back);
        var front = NewRect("front", canvas.Transform, 200, 200);
        Add<Image>(front);
        var button = Add<Button>(front);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var group = Add<CanvasGroup>(front);
        Host.RunFrames(1);

        group.Interactable = false;
        Click(360, 640);
        Assert.Equal(0, clicks);
        Assert.Empty(backRecorder.Events);

        group.Interactable = true;
        group.BlocksRaycasts = false;
        Click(360, 640);
        Assert.Equal(0, clicks);
        Assert.Equal(["back:down", "back:up", "back:click"], backRecorder.Events);

        group.BlocksRaycasts = true;
        Click(360, 640);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The viewport spans x 260 to 460 while its child spans 60 to 660. The click at 610 is
    /// therefore inside the child but outside the mask, and the one at 410 is inside both.
    /// </summary>
    [Fact]
    public void MaskedChildrenAreNotHitOutsideTheMask()
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var viewport = NewRect("viewport", canvas.Transform, 200, 200);
        Add<RectMask2D>(viewport);
        var big = NewRect("big", viewport, 600, 600);
        Add<Image>(big);
        var recorder = Add<Recorder>(big);
        Host.RunFrames(1);

        Click(360 + 250, 640);
        Assert.Empty(recorder.Events);
        Click(360 + 50, 640);
        Assert.Equal(["big:down", "big:up", "big:click"], recorder.Events);
    }
}
