using System.Globalization;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Physics2D;
using Marlow.Engine.Rendering;
using Marlow.Engine.Input.Device;
using Marlow.Engine.UI;

namespace Marlow.Player.Automation;

/// <summary>
/// "--press NAME[:COUNT]": plays a tapping player for unattended runs. About once a second the first name
/// that can be pressed is pressed in its middle, through the back end's input like a real pointer (move,
/// press, release on the next frame): a button that is on screen and interactable (the click goes through
/// the event system's raycast), or a scene object with an enabled 2D collider that the main camera sees (the
/// tap goes through the colliders' pointer messages). A name with a count is pressed that many times at
/// most, then passed over. The back ends that take synthetic input (headless and the window) are given it.
/// </summary>
internal sealed class ButtonPresser
{
    private const int FramesBetweenPresses = 60;

    private readonly IRenderBackend _backend;
    private readonly List<Target> _targets;
    private readonly Vector3[] _corners = new Vector3[4];
    private (float X, float Y)? _pressedAt;
    private int _frames;

    public ButtonPresser(IRenderBackend backend, IReadOnlyList<string> names)
    {
        _backend = backend;
        _targets = names.Select(Target.Parse).ToList();
    }

    /// <summary>Called once per frame, after the frame ran.</summary>
    public void FrameEnded()
    {
        if (_pressedAt is var (x, y))
        {
            _backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, false, x, y));
            _pressedAt = null;
            return;
        }

        if (++_frames < FramesBetweenPresses)
        {
            return;
        }

        _frames = 0;
        foreach (var target in _targets)
        {
            if (target.Left == 0 || SceneObject.Find(target.Name) is not { } found || ScreenPoint(found) is not var (kind, screen))
            {
                continue;
            }

            // Input positions are measured from the top-left corner.
            var point = (screen.X, _backend.ScreenHeight - screen.Y);
            Log.Info($"player: pressing the {kind} \"{target.Name}\" at {point.X:F0}, {point.Item2:F0}");
            _backend.EnqueueInput(new PointerMoveEvent(point.X, point.Item2));
            _backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, true, point.X, point.Item2));
            _pressedAt = point;
            target.Left--;
            return;
        }
    }

    // Where the object is pressed, in screen pixels from the bottom-left; null when it cannot be pressed now.
    private (string Kind, Vector2 Screen)? ScreenPoint(SceneObject target)
    {
        if (target.GetComponent<Button>() is { } button && button.IsInteractable() && target.Transform is RectTransform rect)
        {
            rect.GetWorldCorners(_corners);
            var middle = RectTransformUtility.WorldToScreenPoint(rect, (_corners[0] + _corners[2]) * 0.5f);
            return ("button", middle);
        }

        if (target.GetComponent<Collider2D>() is { IsActiveAndEnabled: true } collider && Camera.Main is { } camera)
        {
            var centre = collider.Bounds.Center;
            var screen = camera.WorldToScreenPoint(new Vector3(centre.X, centre.Y, target.Transform.Position.Z));
            return ("object", new Vector2(screen.X, screen.Y));
        }

        return null;
    }

    private sealed class Target(string name, int left)
    {
        public string Name { get; } = name;

        /// <summary>Presses still to make; -1 for no limit.</summary>
        public int Left { get; set; } = left;

        public static Target Parse(string text)
        {
            var colon = text.LastIndexOf(':');
            return colon > 0 && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var count)
                ? new Target(text[..colon], count)
                : new Target(text, -1);
        }
    }
}
