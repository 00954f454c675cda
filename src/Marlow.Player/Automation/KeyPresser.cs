using Marlow.Engine.Diagnostics;
using Marlow.Engine.Input.Device;
using Marlow.Engine.Rendering;

namespace Marlow.Player.Automation;

/// <summary>
/// "--key NAME[:COUNT]": presses keys for unattended runs through the back end's synthetic input, as a
/// keyboard would (down, then up on the next frame), about once a second each in turn, from the first frame
/// or once a log line contains the "--key-after" text. A key with a count is pressed that many times at most.
/// </summary>
internal sealed class KeyPresser : IDisposable
{
    private const int FramesBetweenPresses = 60;

    private readonly IRenderBackend _input;
    private readonly List<(KeyRequest Request, int Left)> _keys;
    private readonly string? _after;
    private volatile bool _armed;
    private InputKey? _held;
    private int _frames;
    private int _next;

    public KeyPresser(IRenderBackend input, IReadOnlyList<KeyRequest> keys, string? after)
    {
        _input = input;
        _keys = keys.Select(k => (k, k.Count ?? -1)).ToList();
        _after = string.IsNullOrEmpty(after) ? null : after;
        _armed = _after == null;
        if (_after != null)
        {
            Log.MessageReceived += Watch;
        }
    }

    /// <summary>Called once per frame, after the frame ran: queues the next frame's key events.</summary>
    public void FrameEnded()
    {
        if (_held is { } held)
        {
            _input.EnqueueInput(new KeyInputEvent(held, false));
            _held = null;
            return;
        }

        if (!_armed || ++_frames < FramesBetweenPresses)
        {
            return;
        }

        _frames = 0;
        for (var tried = 0; tried < _keys.Count; tried++)
        {
            var i = (_next + tried) % _keys.Count;
            var (request, left) = _keys[i];
            if (left == 0)
            {
                continue;
            }

            _keys[i] = (request, left - 1);
            _next = i + 1;
            Log.Info($"player: pressing the key {request.Key}");
            _input.EnqueueInput(new KeyInputEvent(request.Key, true));
            _held = request.Key;
            return;
        }
    }

    public void Dispose() => Log.MessageReceived -= Watch;

    private void Watch(LogEntry entry)
    {
        if (entry.Message.Contains(_after!, StringComparison.Ordinal))
        {
            _armed = true;
            Log.MessageReceived -= Watch;
        }
    }
}
