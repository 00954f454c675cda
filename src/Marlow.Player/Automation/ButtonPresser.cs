using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Input;
using Marlow.Engine.UI;

namespace Marlow.Player.Automation;

/// <summary>
/// "--press NAME": plays a tapping player for unattended runs. About once a second, every named button that
/// is on screen and interactable is clicked in its middle, through the back end's input like a real pointer
/// (move, press, release on the next frame), so the click goes through the event system's raycast. The
/// back ends that take synthetic input (headless and the window) are given it.
/// </summary>
internal sealed class ButtonPresser(IRenderBackend backend, IInputInjector input, IReadOnlyList<string> names)
{
    private const int FramesBetweenPresses = 60;

    private readonly Vector3[] _corners = new Vector3[4];
    private (float X, float Y)? _pressedAt;
    private int _frames;

    /// <summary>Called once per frame, after the frame ran.</summary>
    public void FrameEnded()
    {
        if (_pressedAt is var (x, y))
        {
            input.EnqueueInput(new PointerButtonEvent(PointerButton.Left, false, x, y));
            _pressedAt = null;
            return;
        }

        if (++_frames < FramesBetweenPresses)
        {
            return;
        }

        _frames = 0;
        foreach (var name in names)
        {
            if (SceneObject.Find(name) is { } target && target.GetComponent<Button>() is { } button && button.IsInteractable() &&
                target.Transform is RectTransform rect)
            {
                rect.GetWorldCorners(_corners);
                var middle = RectTransformUtility.WorldToScreenPoint(rect, (_corners[0] + _corners[2]) * 0.5f);
                var point = (middle.X, backend.ScreenHeight - middle.Y);
                Log.Info($"player: pressing the button \"{name}\" at {point.X:F0}, {point.Item2:F0}");
                input.EnqueueInput(new PointerMoveEvent(point.X, point.Item2));
                input.EnqueueInput(new PointerButtonEvent(PointerButton.Left, true, point.X, point.Item2));
                _pressedAt = point;
                return;
            }
        }
    }
}
