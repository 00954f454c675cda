using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Input.Device;
using Marlow.Engine.UI;

namespace Marlow.Player.Automation;

/// <summary>
/// "--drag NAME:DX,DY[:COUNT]": swipes for unattended runs through the back end's synthetic input, as a finger
/// would: the pointer goes down in the middle of the UI object NAME, moves the distance in even steps over a few
/// frames (fast enough for a scroll view to glide on after it) and lifts. About once a second the next drag whose
/// object is on screen is played; one with a count is played that many times at most.
/// </summary>
internal sealed class Dragger
{
    private const int FramesBetweenDrags = 60;
    private const int MoveFrames = 6;

    private readonly IRenderBackend _backend;
    private readonly IRenderBackend _input;
    private readonly List<(DragRequest Request, int Left)> _drags;
    private readonly Queue<InputEvent> _plan = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private int _frames;
    private int _next;

    public Dragger(IRenderBackend backend, IReadOnlyList<DragRequest> drags)
    {
        _backend = backend;
        _input = backend;
        _drags = drags.Select(d => (d, d.Count ?? -1)).ToList();
    }

    /// <summary>Called once per frame, after the frame ran: queues the next frame's pointer events.</summary>
    public void FrameEnded()
    {
        if (_plan.TryDequeue(out var next))
        {
            _input.EnqueueInput(next);
            // A press and its first move share a frame; every later step gets a frame of its own.
            if (next is PointerButtonEvent { IsDown: true } && _plan.TryDequeue(out var move))
            {
                _input.EnqueueInput(move);
            }

            return;
        }

        if (++_frames < FramesBetweenDrags)
        {
            return;
        }

        _frames = 0;
        for (var tried = 0; tried < _drags.Count; tried++)
        {
            var i = (_next + tried) % _drags.Count;
            var (request, left) = _drags[i];
            if (left == 0 || SceneObject.Find(request.Name) is not { Transform: RectTransform rect })
            {
                continue;
            }

            rect.GetWorldCorners(_corners);
            var middle = RectTransformUtility.WorldToScreenPoint(rect, (_corners[0] + _corners[2]) * 0.5f);
            // Input positions are measured from the top-left corner.
            float x = middle.X, y = _backend.ScreenHeight - middle.Y;
            Log.Info($"player: dragging \"{request.Name}\" from {x:F0}, {y:F0} by {request.Dx:F0}, {request.Dy:F0}");
            _drags[i] = (request, left - 1);
            _next = i + 1;
            _plan.Enqueue(new PointerMoveEvent(x, y));
            _plan.Enqueue(new PointerButtonEvent(PointerButton.Left, true, x, y));
            for (var step = 1; step <= MoveFrames; step++)
            {
                _plan.Enqueue(new PointerMoveEvent(x + request.Dx * step / MoveFrames, y + request.Dy * step / MoveFrames));
            }

            _plan.Enqueue(new PointerButtonEvent(PointerButton.Left, false, x + request.Dx, y + request.Dy));
            _input.EnqueueInput(_plan.Dequeue());
            return;
        }
    }
}
