using System.Globalization;
using Marlow.Engine.Diagnostics;
using Marlow.Shell;

namespace Marlow.Player;

/// <summary>
/// "--trace-events": writes one log line per event of the start's road as it is sent on the event bus
/// ("event 7001 Res_UpdateProgress: 0.5, 2, 1024, 2048"), so that a run can be followed, and checked, from
/// its log alone. Registered under its own owner, which nothing else removes.
/// </summary>
internal static class EventTrace
{
    public const string Owner = "PlayerEventTrace";

    private static readonly GameEventType[] Traced =
    [
        GameEventType.G_NetStatus,
        GameEventType.Res_UpdateStatus, GameEventType.Res_UpdateProgress, GameEventType.Res_BeginUpdate,
        GameEventType.Res_EndUpdate, GameEventType.Res_OverUpdate, GameEventType.Res_ItemUpdateOver,
        GameEventType.Res_DownLoadError, GameEventType.Res_RecoverDownLoad, GameEventType.Res_ManualRecoverDownLoad,
        GameEventType.Weihu_finish,
    ];

    public static void Start()
    {
        foreach (var type in Traced)
        {
            GameEvent.RegisterEvent(Owner, type, args => Log.Info(Line(type, args)));
        }
    }

    public static void Stop() => GameEvent.RemoveEvent(Owner);

    internal static string Line(GameEventType type, object[] args) =>
        $"event {(int)type} {type}: {string.Join(", ", args.Select(Value))}";

    // Stages and other enumerations read as "loadFiles 15": the name for people, the number for the road's checks.
    private static string? Value(object? value) => value is Enum e
        ? $"{e} {Convert.ToInt64(e, CultureInfo.InvariantCulture)}"
        : Convert.ToString(value, CultureInfo.InvariantCulture);
}
