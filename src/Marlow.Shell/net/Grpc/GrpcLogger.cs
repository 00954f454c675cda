using System.Globalization;
using Microsoft.Extensions.Logging;
using EngineLog = Marlow.Engine.Diagnostics.Log;

namespace Marlow.Shell.Net.Grpc;

/// <summary>
/// The log of the gRPC layer, written to the engine log: debug lines as normal lines, information and warnings
/// as warning lines, errors as error lines. It is also the logger factory given to the gRPC channel, which
/// sends only lines at <see cref="MinimumLevel"/> and above (the channel's debug lines come with every message).
/// </summary>
public sealed class GrpcLogger : ILogger, ILoggerFactory
{
    public static readonly GrpcLogger Instance = new();

    public Microsoft.Extensions.Logging.LogLevel MinimumLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Warning;

    /// <summary>The same logger, whatever the type.</summary>
    public GrpcLogger ForType<T>() => this;

    public void Debug(string message) => EngineLog.Info(message);

    public void Debug(string format, params object[] formatArgs) => Debug(Format(format, formatArgs));

    public void Info(string message) => EngineLog.Warning(message);

    public void Info(string format, params object[] formatArgs) => Info(Format(format, formatArgs));

    public void Warning(string message) => EngineLog.Warning(message);

    public void Warning(string format, params object[] formatArgs) => Warning(Format(format, formatArgs));

    public void Warning(Exception exception, string message) => Warning(message + ":" + exception);

    public void Error(string message) => EngineLog.Error(message);

    public void Error(string format, params object[] formatArgs) => Error(Format(format, formatArgs));

    public void Error(Exception exception, string message) => Error(message + ":" + exception);

    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) =>
        logLevel != Microsoft.Extensions.Logging.LogLevel.None && logLevel >= MinimumLevel;

    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }

        var message = formatter(state, exception);
        switch (logLevel)
        {
            case Microsoft.Extensions.Logging.LogLevel.Trace:
            case Microsoft.Extensions.Logging.LogLevel.Debug:
                Debug(message);
                break;
            case Microsoft.Extensions.Logging.LogLevel.Information:
                Info(message);
                break;
            case Microsoft.Extensions.Logging.LogLevel.Warning:
                if (exception != null)
                {
                    Warning(exception, message);
                }
                else
                {
                    Warning(message);
                }

                break;
            default:
                if (exception != null)
                {
                    Error(exception, message);
                }
                else
                {
                    Error(message);
                }

                break;
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    ILogger ILoggerFactory.CreateLogger(string categoryName) => this;

    void ILoggerFactory.AddProvider(ILoggerProvider provider)
    {
    }

    void IDisposable.Dispose()
    {
    }

    private static string Format(string format, object[] formatArgs) =>
        formatArgs.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, formatArgs);
}
