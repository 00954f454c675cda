using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// Captures the error and exception lines of the log, from any thread, into <see cref="errorLog"/> (oldest
/// first) and tells the scripts with <see cref="GameEventType.G_GameLog"/>. The list is bounded by the setting
/// "shell.gameLog.maxEntries" (default 1 000): the oldest entries give way and are counted in
/// <see cref="droppedCount"/>. Lines of other threads wait in a locked queue; the list is changed and the
/// events are sent on the main thread only (one event per captured line, at the next frame), so a script
/// handler that logs an error cannot recurse into itself. Lives on the manager object.
/// </summary>
public sealed class GameLog : Behaviour
{
    public const string MaxEntriesSetting = "shell.gameLog.maxEntries";
    public const int DefaultMaxEntries = 1000;

    private readonly object _gate = new();
    private readonly Queue<GameLogData> _fromOtherThreads = new();
    private Action<LogEntry>? _subscription;
    private int _eventsOwed;

    /// <summary>The captured lines, oldest first (main thread).</summary>
    public readonly List<GameLogData> errorLog = [];

    /// <summary>Lines dropped because the list was full.</summary>
    public long droppedCount;

    public static GameLog? Instance { get; private set; }

    /// <summary>The most lines kept.</summary>
    public int MaxEntries { get; set; } = DefaultMaxEntries;

    public void ClearLog() => errorLog.Clear();

    protected override void Awake()
    {
        Instance = this;
        var max = Settings.Current.GetInt(MaxEntriesSetting, DefaultMaxEntries);
        MaxEntries = max > 0 ? max : DefaultMaxEntries;
    }

    protected override void Start()
    {
        _subscription = OnLog;
        Log.MessageReceived += _subscription;
    }

    protected override void Update() => Flush();

    protected override void OnDestroy()
    {
        if (_subscription != null)
        {
            Log.MessageReceived -= _subscription;
            _subscription = null;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Moves the other threads' lines into the list and sends the events owed (the frame does this in Update).</summary>
    public void Flush()
    {
        while (true)
        {
            GameLogData data;
            lock (_gate)
            {
                if (!_fromOtherThreads.TryDequeue(out data!))
                {
                    break;
                }
            }

            Append(data);
        }

        var owed = _eventsOwed;
        _eventsOwed = 0;
        for (var i = 0; i < owed; i++)
        {
            GameEvent.SendEvent(GameEventType.G_GameLog);
        }
    }

    private void OnLog(LogEntry entry)
    {
        var type = entry.Level switch
        {
            LogLevel.Error => 0,
            LogLevel.Exception => 4,
            _ => -1,
        };
        if (type < 0)
        {
            return;
        }

        var data = new GameLogData(entry.Message, entry.StackTrace ?? "", type);
        if (MainThread.IsCurrent)
        {
            Append(data);
            return;
        }

        lock (_gate)
        {
            _fromOtherThreads.Enqueue(data);
        }
    }

    private void Append(GameLogData data)
    {
        errorLog.Add(data);
        _eventsOwed++;
        var excess = errorLog.Count - MaxEntries;
        if (excess > 0)
        {
            errorLog.RemoveRange(0, excess);
            droppedCount += excess;
        }
    }
}
