using System.Diagnostics;
using System.Text;

namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// One start of the player as its own process ("dotnet marlow.dll run --headless ..."), so that every start
/// begins with a fresh process as on a device. Its log (written to the error stream, one entry per
/// "[info] "/"[warn] "/"[error] "/"[exception] " line, continuation lines joined, with its level) is
/// collected as it runs; the peak working set is sampled while it runs.
/// </summary>
internal sealed class PlayerProcess : IDisposable
{
    private static readonly string[] Prefixes = ["[info] ", "[warn] ", "[error] ", "[exception] "];

    private readonly Process _process;
    private readonly List<string> _entries = [];
    private readonly List<TimeSpan> _arrivals = [];
    private readonly List<string> _errors = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Timer _sampler;
    private long _peakBytes;
    private bool _lastWasError;

    /// <param name="launcher">A program and its arguments that run the player (a virtual X server's wrapper), or none.</param>
    public PlayerProcess(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? launcher = null)
    {
        var start = new ProcessStartInfo(launcher is { Count: > 0 } ? launcher[0] : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            StandardErrorEncoding = Encoding.UTF8,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var argument in launcher is { Count: > 0 } ? launcher.Skip(1).Append("dotnet") : [])
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "marlow.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        _process = new Process { StartInfo = start };
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.OutputDataReceived += (_, _) => { };
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        _sampler = new Timer(_ => Sample(), null, 0, 50);
    }

    /// <summary>The largest working set seen while it ran, in bytes.</summary>
    public long PeakWorkingSet => Interlocked.Read(ref _peakBytes);

    public int ExitCode => _process.ExitCode;

    /// <summary>The process id (to send it signals).</summary>
    public int Id => _process.Id;

    /// <summary>When the first log entry containing <paramref name="text"/> arrived, from the process start; null when none did.</summary>
    public TimeSpan? TimeOf(string text)
    {
        lock (_entries)
        {
            var i = _entries.FindIndex(e => e.Contains(text, StringComparison.Ordinal));
            return i < 0 ? null : _arrivals[i];
        }
    }

    public string[] Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public string Log => string.Join("\n", Entries);

    /// <summary>The entries written as error or exception lines, with their prefix and any lines that continue them.</summary>
    public string[] ErrorLines
    {
        get
        {
            lock (_entries)
            {
                return [.. _errors];
            }
        }
    }

    /// <summary>Waits for a log entry containing <paramref name="text"/>; false when the time ran out or the process ended first.</summary>
    public bool WaitFor(string text, TimeSpan timeout)
    {
        var until = _clock.Elapsed + timeout;
        while (_clock.Elapsed < until)
        {
            if (Entries.Any(e => e.Contains(text, StringComparison.Ordinal)))
            {
                return true;
            }

            if (_process.HasExited)
            {
                _process.WaitForExit();
                return Entries.Any(e => e.Contains(text, StringComparison.Ordinal));
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>Waits for the process to end; false (and the process killed) when it did not within the time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (_process.WaitForExit(timeout))
        {
            _process.WaitForExit();
            return true;
        }

        _process.Kill(entireProcessTree: true);
        return false;
    }

    public void Dispose()
    {
        _sampler.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (_entries)
        {
            var prefix = Prefixes.FirstOrDefault(p => line.StartsWith(p, StringComparison.Ordinal));
            if (prefix == null && _entries.Count > 0)
            {
                _entries[^1] += "\n" + line;
                if (_lastWasError)
                {
                    _errors[^1] += "\n" + line;
                }

                return;
            }

            _entries.Add(prefix == null ? line : line[prefix.Length..]);
            _arrivals.Add(_clock.Elapsed);
            _lastWasError = prefix is "[error] " or "[exception] ";
            if (_lastWasError)
            {
                _errors.Add(prefix + _entries[^1]);
            }
        }
    }

    private void Sample()
    {
        try
        {
            _process.Refresh();
            if (!_process.HasExited)
            {
                var bytes = _process.WorkingSet64;
                long seen;
                while (bytes > (seen = Interlocked.Read(ref _peakBytes)) && Interlocked.CompareExchange(ref _peakBytes, bytes, seen) != seen)
                {
                }
            }
        }
        catch (InvalidOperationException)
        {
            // Ended between the check and the read.
        }
    }
}
