using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Analytics;

/// <summary>The analytics log: every line reads "[" + tag + "]:" + message in the engine's log.</summary>
public static class UniformLogger
{
    public static string FormatMessage(string tag, string message) => "[" + tag + "]:" + message;

    public static void Info(string tag, string message) => Log.Info(FormatMessage(tag, message));

    public static void Warn(string tag, string message) => Log.Warning(FormatMessage(tag, message));

    public static void Error(string tag, string message) => Log.Error(FormatMessage(tag, message));

    /// <summary>Writes the line as an error, then the exception itself.</summary>
    public static void Exception(string tag, string message, Exception exception)
    {
        Log.Error(FormatMessage(tag, message));
        Log.Exception(exception);
    }
}
