namespace Marlow.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Detail for developers; below the console's default level.</summary>
    Debug = -1,
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One line of the log as subscribers receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime Time);

/// <summary>
/// The engine log. Any thread may write and subscribe; subscribers are called on the writing thread,
/// so a subscriber that touches scene objects must queue the entry for the main thread itself.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] _subscribers = [];

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry> MessageReceived
    {
        add { lock (Gate) _subscribers = [.. _subscribers, value]; }
        remove { lock (Gate) _subscribers = _subscribers.Where(s => s != value).ToArray(); }
    }

    /// <summary>Lowest level written to the console sink; the file sink and subscribers see everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to standard error.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Debug(string message) => Write(LogLevel.Debug, message, null);

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception exception) =>
        Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? Environment.StackTrace);

    public static void Exception(string context, Exception exception) =>
        Write(LogLevel.Exception, $"{context}: {exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? Environment.StackTrace);

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        var entry = new LogEntry(level, message, stackTrace, DateTime.Now);
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            var prefix = level switch
            {
                LogLevel.Debug => "[debug] ",
                LogLevel.Info => "[info] ",
                LogLevel.Warning => "[warn] ",
                LogLevel.Error => "[error] ",
                _ => "[exception] ",
            };
            Console.Error.WriteLine(prefix + message);
        }

        foreach (var subscriber in Volatile.Read(ref _subscribers))
        {
            try
            {
                subscriber(entry);
            }
            catch
            {
                // A broken subscriber must not break logging for everybody else.
            }
        }
    }
}
