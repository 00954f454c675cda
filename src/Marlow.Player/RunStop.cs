using Marlow.Engine.Diagnostics;
using Marlow.Engine.Rendering;

namespace Marlow.Player;

/// <summary>
/// "--until TEXT" and "--screenshot FILE": once a log line containing TEXT has been written (from any thread),
/// the player runs a few more frames so that what the line announced is drawn, saves that frame to FILE
/// and stops. Without --until, the screenshot is the last frame of the run.
/// </summary>
internal sealed class RunStop : IDisposable
{
    /// <summary>Frames run after the line, so that panels opened with it are laid out and drawn.</summary>
    public const int SettleFrames = 20;

    private readonly string? _until;
    private readonly string? _screenshot;
    private int _seen;
    private int _framesAfter = -1;

    public RunStop(string? until, string? screenshot)
    {
        _until = until;
        _screenshot = screenshot;
        if (_until != null)
        {
            Log.MessageReceived += Watch;
        }
    }

    /// <summary>Whether a line containing the text has been written.</summary>
    public bool Reached => Volatile.Read(ref _seen) == 1;

    /// <summary>Whether the line has been seen and the frames after it have run.</summary>
    public bool Done => _framesAfter >= SettleFrames;

    /// <summary>Whether the frame being drawn now is the one to save.</summary>
    public bool CaptureThisFrame(bool lastFrame) =>
        _screenshot != null && (_until == null ? lastFrame : _framesAfter == SettleFrames - 1);

    /// <summary>Called once per frame, after the frame ran.</summary>
    public void FrameEnded()
    {
        if (Volatile.Read(ref _seen) == 1 && _framesAfter < SettleFrames)
        {
            _framesAfter++;
        }
    }

    /// <summary>Saves the frame; false with the reason written when it cannot.</summary>
    public bool Save(IRenderBackend backend, TextWriter errors)
    {
        try
        {
            var shot = backend.CaptureFrame();
            shot.SavePng(_screenshot!);
            Log.Info($"player: saved the frame to {_screenshot} ({shot.Width}x{shot.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"marlow: cannot write {_screenshot}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_until != null)
        {
            Log.MessageReceived -= Watch;
        }
    }

    private void Watch(LogEntry entry)
    {
        if (entry.Message.Contains(_until!, StringComparison.Ordinal) && Interlocked.Exchange(ref _seen, 1) == 0)
        {
            Log.Info($"player: \"{_until}\" reached; stopping after {SettleFrames} more frames");
        }
    }
}
