using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Marlow.Engine.Diagnostics;

namespace Marlow.Player;

/// <summary>
/// "--frame-cost-after TEXT": once a log line contains TEXT, lets the scene settle (a second unless told), then times the
/// work of the next <see cref="MeasuredFrames"/> frames (each frame's run, without the pacing sleep): the main
/// thread's CPU time (Linux; elsewhere not measured), the frame's wall time (median and 95th percentile) and the
/// whole process's CPU time (worker threads and the collector included), each per frame; then where the process's
/// time went: the methods the JIT compiled meanwhile and its time, the collections of each generation, the bytes
/// allocated per frame and each thread's CPU per frame. Logs one line with them; the run then stops.
/// </summary>
internal sealed partial class FrameCost : IDisposable
{
    public const int MeasuredFrames = 300;

    private readonly string _after;
    private readonly int _settleFrames;
    private readonly double[] _wall = new double[MeasuredFrames];
    private int _seen;
    private int _settled;
    private int _measured;
    private long _started;
    private double _threadCpuAtStart;
    private TimeSpan _processCpuAtStart;
    private RuntimeCounts _runtimeAtStart;
    private Dictionary<string, double> _threadsAtStart = [];

    public FrameCost(string after, int settleFrames)
    {
        _after = after;
        _settleFrames = settleFrames;
        Log.MessageReceived += Watch;
    }

    /// <summary>Whether the frames were measured and the line written.</summary>
    public bool Done { get; private set; }

    /// <summary>Called just before a frame runs.</summary>
    public void FrameStarting()
    {
        if (Done || Volatile.Read(ref _seen) == 0 || _settled < _settleFrames)
        {
            return;
        }

        if (_measured == 0)
        {
            // The readings that cost most go first, so the timed CPU leaves them out.
            _threadsAtStart = ThreadCpuTimes.Read();
            _runtimeAtStart = RuntimeCounts.Now();
            _processCpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            _threadCpuAtStart = ThreadCpuMilliseconds() ?? double.NaN;
        }

        _started = Stopwatch.GetTimestamp();
    }

    /// <summary>Called just after a frame ran (before the pacing sleep).</summary>
    public void FrameEnded()
    {
        if (Done || Volatile.Read(ref _seen) == 0)
        {
            return;
        }

        if (_settled < _settleFrames)
        {
            _settled++;
            return;
        }

        _wall[_measured++] = Stopwatch.GetElapsedTime(_started).TotalMilliseconds;
        if (_measured < MeasuredFrames)
        {
            return;
        }

        var threadCpu = (ThreadCpuMilliseconds() ?? double.NaN) - _threadCpuAtStart;
        var processCpu = (Process.GetCurrentProcess().TotalProcessorTime - _processCpuAtStart).TotalMilliseconds;
        var runtime = RuntimeCounts.Now() - _runtimeAtStart;
        var threads = ThreadCpuTimes.Between(_threadsAtStart, ThreadCpuTimes.Read());
        Array.Sort(_wall);
        var median = _wall[MeasuredFrames / 2];
        var p95 = _wall[(int)(MeasuredFrames * 0.95)];
        var main = double.IsNaN(threadCpu) ? "not measured" : Ms(threadCpu / MeasuredFrames);
        Log.Info($"player: frame cost over {MeasuredFrames} frames after \"{_after}\": main thread CPU {main} a frame, " +
                 $"work {Ms(median)} median ({Ms(p95)} at the 95th percentile), process CPU {Ms(processCpu / MeasuredFrames)} a frame; " +
                 $"JIT {runtime.MethodsCompiled} methods in {Ms(runtime.Compiling.TotalMilliseconds)}, " +
                 $"collections {runtime.Gen0}/{runtime.Gen1}/{runtime.Gen2} (gen 0/1/2), " +
                 $"allocated {(runtime.AllocatedBytes / (double)MeasuredFrames / 1024).ToString("F1", CultureInfo.InvariantCulture)} KB a frame; " +
                 $"threads: {(threads.Count == 0 ? "not measured" : string.Join(", ", threads.Select(t => $"{t.Name} {Ms(t.Milliseconds / MeasuredFrames)}")))}");
        Done = true;
    }

    public void Dispose() => Log.MessageReceived -= Watch;

    private static string Ms(double value) => value.ToString("F3", CultureInfo.InvariantCulture) + " ms";

    private void Watch(LogEntry entry)
    {
        if (entry.Message.Contains(_after, StringComparison.Ordinal) && Interlocked.Exchange(ref _seen, 1) == 0)
        {
            Log.MessageReceived -= Watch;
        }
    }

    // The calling thread's user and system time in milliseconds (getrusage RUSAGE_THREAD), or null where there is none.
    internal static double? ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        const int rusageThread = 1;
        return GetRusage(rusageThread, out var usage) == 0
            ? (usage.UserSeconds + usage.SystemSeconds) * 1000.0 + (usage.UserMicroseconds + usage.SystemMicroseconds) / 1000.0
            : null;
    }

    // The runtime's own counters that explain CPU outside the frame's work: the JIT and the collector.
    private readonly record struct RuntimeCounts(long MethodsCompiled, TimeSpan Compiling, int Gen0, int Gen1, int Gen2, long AllocatedBytes)
    {
        public static RuntimeCounts Now() => new(
            System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime(),
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes());

        public static RuntimeCounts operator -(RuntimeCounts end, RuntimeCounts start) => new(
            end.MethodsCompiled - start.MethodsCompiled, end.Compiling - start.Compiling, end.Gen0 - start.Gen0,
            end.Gen1 - start.Gen1, end.Gen2 - start.Gen2, end.AllocatedBytes - start.AllocatedBytes);
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out ResourceUsage usage);

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;

        // The fourteen counters that follow the two times in struct rusage; not read.
        private unsafe fixed long _counters[14];
    }
}
