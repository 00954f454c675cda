namespace Marlow.Shell.LuaBridge;

/// <summary>One captured log entry: the message, its stack trace and the log type (0 error, 1 assertion, 2 warning, 3 information, 4 exception).</summary>
public sealed class GameLogData
{
    public string condition;

    public string stacktrace;

    public int type = 3;

    public GameLogData(string condition, string stacktrace, int type)
    {
        this.condition = condition;
        this.stacktrace = stacktrace;
        this.type = type;
    }
}
