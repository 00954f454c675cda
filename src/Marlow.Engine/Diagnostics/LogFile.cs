using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Marlow.Engine.App;
using Marlow.Engine.Configuration;

namespace Marlow.Engine.Diagnostics;

/// <summary>
/// Writes every <see cref="Log"/> line to a file on a background thread, so writers never wait for the
/// disk. When the file would grow past <see cref="MaxBytes"/> it is renamed "name.1.log" (older ones shift
/// up) and a new one is started; at most <see cref="KeepFiles"/> old files are kept. A disk error is
/// reported once on the console and the line is dropped; logging itself never fails.
/// </summary>
public sealed class LogFile : IDisposable
{
    private static readonly object CurrentGate = new();
    private static LogFile? _current;

    private readonly BlockingCollection<object> _queue = new(new ConcurrentQueue<object>());
    private readonly Thread _writer;
    private readonly string _stem;
    private readonly string _extension;
    private FileStream? _stream;
    private bool _reportedFailure;
    private int _disposed;

    public LogFile(string directory, string fileName = "marlow.log", long maxBytes = 4 * 1024 * 1024, int keepFiles = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        System.IO.Directory.CreateDirectory(directory);
        Folder = directory;
        FilePath = Path.Combine(directory, fileName);
        _stem = Path.GetFileNameWithoutExtension(fileName);
        _extension = Path.GetExtension(fileName);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;

        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log file writer" };
        _writer.Start();
        Log.MessageReceived += Enqueue;
    }

    /// <summary>The file started by <see cref="StartDefault"/>, if any.</summary>
    public static LogFile? Current => Volatile.Read(ref _current);

    public string Folder { get; }

    /// <summary>The file being written.</summary>
    public string FilePath { get; }

    public long MaxBytes { get; }

    public int KeepFiles { get; }

    /// <summary>
    /// Starts the process's log file under the data directory ("logs" + the settings "engine.log.fileName",
    /// "engine.log.maxBytes", "engine.log.keepFiles"); it is flushed when the process exits. Calling again
    /// returns the running one.
    /// </summary>
    public static LogFile StartDefault()
    {
        lock (CurrentGate)
        {
            if (_current != null)
            {
                return _current;
            }

            var settings = Settings.Current;
            var file = new LogFile(
                Path.Combine(Application.PersistentDataPath, "logs"),
                settings.GetString("engine.log.fileName", "marlow.log"),
                Math.Max(1024, (long)settings.GetDouble("engine.log.maxBytes", 4 * 1024 * 1024)),
                Math.Max(0, settings.GetInt("engine.log.keepFiles", 3)));
            AppDomain.CurrentDomain.ProcessExit += (_, _) => file.Dispose();
            _current = file;
            return file;
        }
    }

    /// <summary>The rolled-over file with the given age (1 is the newest old file).</summary>
    public string OldFilePath(int age) => Path.Combine(Folder, $"{_stem}.{age}{_extension}");

    /// <summary>Blocks until every line logged before the call is in the file (or the timeout passes).</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        if (Volatile.Read(ref _disposed) != 0)
        {
            return true;
        }

        using var done = new ManualResetEventSlim();
        try
        {
            _queue.Add(done);
        }
        catch (InvalidOperationException)
        {
            return true; // closing: the writer drains the queue itself
        }

        return done.Wait(timeout ?? TimeSpan.FromSeconds(10));
    }

    /// <summary>Stops listening, writes what is queued, and closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        Log.MessageReceived -= Enqueue;
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(5));
        lock (CurrentGate)
        {
            if (_current == this)
            {
                _current = null;
            }
        }
    }

    /// <summary>One line as the file shows it: local time, level, message, and an indented stack trace.</summary>
    internal static string Format(LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "error",
            _ => "exception",
        };
        var text = new StringBuilder()
            .Append(entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(" [").Append(level).Append("] ")
            .Append(entry.Message)
            .Append('\n');
        if (!string.IsNullOrEmpty(entry.StackTrace))
        {
            foreach (var line in entry.StackTrace.Split('\n'))
            {
                var trimmed = line.TrimEnd('\r');
                if (trimmed.Length > 0)
                {
                    text.Append("    ").Append(trimmed.TrimStart()).Append('\n');
                }
            }
        }

        return text.ToString();
    }

    private void Enqueue(LogEntry entry)
    {
        try
        {
            _queue.Add(entry);
        }
        catch (InvalidOperationException)
        {
            // Closed between the check and the add: the line still reaches the console and subscribers.
        }
    }

    private void WriteLoop()
    {
        try
        {
            foreach (var item in _queue.GetConsumingEnumerable())
            {
                if (item is LogEntry entry)
                {
                    Write(Encoding.UTF8.GetBytes(Format(entry)));
                }

                if (_queue.Count == 0 || item is ManualResetEventSlim)
                {
                    FlushStream();
                }

                (item as ManualResetEventSlim)?.Set();
            }
        }
        finally
        {
            FlushStream();
            _stream?.Dispose();
            _stream = null;
        }
    }

    private void Write(byte[] bytes)
    {
        try
        {
            _stream ??= OpenForAppend();
            if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes)
            {
                Roll();
            }

            _stream.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure(e);
            _stream?.Dispose();
            _stream = null;
        }
    }

    private void Roll()
    {
        _stream!.Dispose();
        _stream = null;
        if (KeepFiles == 0)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.Delete(OldFilePath(KeepFiles));
            for (var age = KeepFiles - 1; age >= 1; age--)
            {
                if (File.Exists(OldFilePath(age)))
                {
                    File.Move(OldFilePath(age), OldFilePath(age + 1));
                }
            }

            File.Move(FilePath, OldFilePath(1));
        }

        _stream = OpenForAppend();
    }

    private FileStream OpenForAppend() =>
        new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 16 * 1024);

    private void FlushStream()
    {
        try
        {
            _stream?.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure(e);
        }
    }

    private void ReportFailure(Exception e)
    {
        if (_reportedFailure)
        {
            return;
        }

        // Not through Log: that would queue more lines for the failing file.
        _reportedFailure = true;
        Console.Error.WriteLine($"[error] log file '{FilePath}' cannot be written: {e.Message}");
    }
}
