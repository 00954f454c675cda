using Marlow.Engine.Diagnostics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Input.Device;
using Marlow.Shell.Gestures;

namespace Marlow.Player.Automation;

/// <summary>
/// "--gesture": plays a gesture once through the back end's synthetic input, as a player's hand would: each
/// stroke goes down, moves over a few frames and lifts; touch strokes are two fingers 640 pixels long
/// (readers need more than 500), mouse strokes 240 pixels with the primary and the secondary button held
/// (more than 100). It starts on the first frame, or once a log line contains the "--gesture-after" text.
/// </summary>
internal sealed class GesturePlayer : IDisposable
{
    private const int MoveFrames = 6;
    private const int FramesBetweenStrokes = 3;
    private const float TouchLength = 640f;
    private const float MouseLength = 240f;
    private const float FingerGap = 120f;

    private readonly IRenderBackend _backend;
    private readonly GestureRequest _gesture;
    private readonly string? _after;
    private readonly Queue<InputEvent[]> _frames = new();
    private volatile bool _armed;
    private bool _started;

    public GesturePlayer(IRenderBackend backend, GestureRequest gesture, string? after)
    {
        _backend = backend;
        _gesture = gesture;
        _after = string.IsNullOrEmpty(after) ? null : after;
        _armed = _after == null;
        if (_after != null)
        {
            Log.MessageReceived += Watch;
        }
    }

    /// <summary>Called once per frame, after the frame ran: queues the next frame's input.</summary>
    public void FrameEnded()
    {
        if (!_started)
        {
            if (!_armed)
            {
                return;
            }

            _started = true;
            Log.MessageReceived -= Watch;
            Log.Info($"player: playing the gesture {_gesture}");
            Plan();
        }

        if (_frames.TryDequeue(out var events))
        {
            foreach (var e in events)
            {
                _backend.EnqueueInput(e);
            }

            if (_frames.Count == 0)
            {
                Log.Info($"player: the gesture {_gesture} was played");
            }
        }
    }

    public void Dispose() => Log.MessageReceived -= Watch;

    private void Watch(LogEntry entry)
    {
        if (entry.Message.Contains(_after!, StringComparison.Ordinal))
        {
            _armed = true;
        }
    }

    /// <summary>Every frame's events of the whole gesture; positions are screen pixels from the top-left.</summary>
    private void Plan()
    {
        // Left of the middle, away from the middle's buttons; strokes are centred on the screen's half height.
        float x = _backend.ScreenWidth * 0.25f, middle = _backend.ScreenHeight * 0.5f;
        var length = _gesture.Kind == GestureKind.Touch ? TouchLength : MouseLength;
        foreach (var stroke in _gesture.Strokes)
        {
            // Up on the screen is towards the top, where y from the top-left shrinks.
            var sign = stroke == EnumInputDirection.Up ? -1f : 1f;
            var from = middle - sign * length / 2f;
            for (var step = 0; step <= MoveFrames + 1; step++)
            {
                var y = from + sign * length * Math.Min(step, MoveFrames) / MoveFrames;
                _frames.Enqueue(_gesture.Kind == GestureKind.Touch ? Touch(step, x, y) : Mouse(step, x, y));
            }

            for (var i = 0; i < FramesBetweenStrokes; i++)
            {
                _frames.Enqueue([]);
            }
        }
    }

    private static InputEvent[] Touch(int step, float x, float y)
    {
        var phase = step == 0 ? TouchPhase.Began : step > MoveFrames ? TouchPhase.Ended : TouchPhase.Moved;
        return [new TouchInputEvent(1, phase, x, y), new TouchInputEvent(2, phase, x + FingerGap, y)];
    }

    private static InputEvent[] Mouse(int step, float x, float y) => step switch
    {
        0 => [new PointerMoveEvent(x, y), new PointerButtonEvent(PointerButton.Left, true, x, y), new PointerButtonEvent(PointerButton.Right, true, x, y)],
        > MoveFrames => [new PointerButtonEvent(PointerButton.Left, false, x, y), new PointerButtonEvent(PointerButton.Right, false, x, y)],
        _ => [new PointerMoveEvent(x, y)],
    };
}
