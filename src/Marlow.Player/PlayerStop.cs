using System.Runtime.InteropServices;
using Marlow.Engine.Diagnostics;

namespace Marlow.Player;

/// <summary>
/// The one way the player stops, whatever asked: SIGTERM, SIGINT (Ctrl+C), SIGHUP, the window's close
/// button, the game quitting or the run's own end. A request ends the frame loop after the current frame;
/// the host then disposes the world (the Lua environment, the download worker), saves the preference store
/// and stops the embedded servers. From the first request a watchdog runs: when the stop has not finished
/// within the time limit, the player says so and exits anyway. A second signal exits at once.
/// </summary>
internal sealed class PlayerStop : IDisposable
{
    private readonly TimeSpan _limit;
    private readonly Action<int> _exit;
    private readonly List<PosixSignalRegistration> _signals = [];
    private Timer? _watchdog;
    private string? _reason;
    private int _signalCount;
    private int _disposed;

    /// <param name="limit">How long a stop may take.</param>
    /// <param name="exit">Ends the process with an exit code when the limit passes (the process exit, unless a test watches).</param>
    public PlayerStop(TimeSpan limit, Action<int>? exit = null)
    {
        _limit = limit;
        _exit = exit ?? Environment.Exit;
    }

    /// <summary>Why the stop was requested, or null while the player runs on.</summary>
    public string? Reason => Volatile.Read(ref _reason);

    public bool IsRequested => Reason != null;

    /// <summary>Takes SIGTERM, SIGINT and SIGHUP from the default handling (which would end the process at once).</summary>
    public void HandleSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every signal exists everywhere; the others still stop the player cleanly.
            }
        }
    }

    /// <summary>Asks for the stop; the first request wins and starts the watchdog. Any thread.</summary>
    public void Request(string reason)
    {
        if (Interlocked.CompareExchange(ref _reason, reason, null) != null)
        {
            return;
        }

        Log.Info($"player: stopping ({reason})");
        if (Volatile.Read(ref _disposed) == 0)
        {
            _watchdog = new Timer(_ => GiveUp(), null, _limit, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The stop finished: the watchdog and the signal handlers go.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _watchdog?.Dispose();
        foreach (var signal in _signals)
        {
            signal.Dispose();
        }

        _signals.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var name = context.Signal.ToString();
        if (Interlocked.Increment(ref _signalCount) > 1 && IsRequested)
        {
            Log.Warning($"player: {name} while stopping ({Reason}); exiting now");
            Exit();
            return;
        }

        Request(name);
    }

    private void GiveUp()
    {
        if (Volatile.Read(ref _disposed) != 0)
        {
            return;
        }

        Log.Warning($"player: the stop ({Reason}) did not finish within {_limit.TotalSeconds:0.#} s; exiting anyway");
        Exit();
    }

    private void Exit()
    {
        LogFile.Current?.Flush(TimeSpan.FromSeconds(2));
        _exit(ExitCodes.Failure);
    }
}
