using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Rendering.Input;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;

namespace Marlow.Engine.Tests.Fixtures;

/// <summary>
/// A fresh world drawn by a headless back end of a given size, with helpers to build canvases and to feed
/// pointer input the way a window would (positions here are pixels from the bottom-left, as the engine's).
/// </summary>
public abstract class UITest : EngineTest
{
    protected UITest(int width = 720, int height = 1280)
    {
        Backend = new HeadlessRenderBackend(width, height);
        Render = RenderHost.Attach(Backend, ownsBackend: true);
    }

    protected HeadlessRenderBackend Backend { get; }

    protected RenderHost Render { get; }

    protected int Width => Backend.ScreenWidth;

    protected int Height => Backend.ScreenHeight;

    protected static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A UI object under <paramref name="parent"/>, anchored at the parent's centre.</summary>
    protected static RectTransform NewRect(string name, Transform parent, float width, float height, float x = 0, float y = 0)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    protected static T Add<T>(RectTransform rect) where T : Component => rect.SceneObject.AddComponent<T>();

    protected static EventSystem NewEventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    protected void Press(float x, float y) => Backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, true, x, Height - y));

    protected void Release(float x, float y) => Backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, false, x, Height - y));

    protected void MoveTo(float x, float y) => Backend.EnqueueInput(new PointerMoveEvent(x, Height - y));

    protected void Wheel(float dy) => Backend.EnqueueInput(new ScrollWheelEvent(0, dy));

    protected void Touch(int id, TouchPhase phase, float x, float y) => Backend.EnqueueInput(new TouchInputEvent(id, phase, x, Height - y));

    /// <summary>Presses, moves in <paramref name="steps"/> frames to the end point and releases (a finger drag).</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps)
    {
        MoveTo(from.X, from.Y);
        Press(from.X, from.Y);
        Host.RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
            Host.RunFrames(1);
        }

        Release(to.X, to.Y);
        Host.RunFrames(1);
    }

    /// <summary>Runs one frame and returns it as drawn.</summary>
    protected RenderImage CaptureFrame()
    {
        RenderImage? image = null;
        using (EngineLoop.AddPhase(FramePhase.FrameEnd, () => image = Backend.CaptureFrame()))
        {
            Host.RunFrames(1);
        }

        return image ?? throw new InvalidOperationException("the frame was not drawn");
    }

    /// <summary>The colour at (x, y) counted from the bottom-left, as the engine counts.</summary>
    protected static RenderColor PixelAt(RenderImage image, int x, int y) => image.GetPixel(x, image.Height - 1 - y);
}
