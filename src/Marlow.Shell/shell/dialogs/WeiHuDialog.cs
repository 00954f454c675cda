using System.Globalization;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Timing;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Layout;

namespace Marlow.Shell;

/// <summary>
/// The maintenance dialog: shows the announced window in the maintenance message and, once a refresh finds
/// the maintenance over, closes and sends <see cref="GameEventType.Weihu_finish"/> so the boot decides again.
/// Its confirm and cancel run their action and leave it on screen; its single OK closes it.
/// </summary>
public class WeiHuDialog : MessageDialog
{
    /// <summary>How the window's start and end appear in the message (12-hour clock, no AM or PM mark).</summary>
    public const string TimeFormat = "yyyy-MM-dd hh:mm:ss";

    // True while a refresh that found the maintenance over sends Weihu_finish.
    private static bool announcingFinish;

    /// <summary>The rectangle holding the texts.</summary>
    public RectTransform? panel;

    /// <summary>The countdown line (kept empty).</summary>
    public Text? text_cdTime;

    /// <summary>True while the dialog shows an open maintenance.</summary>
    public bool isWeiHu;

    /// <summary>Whole seconds from the last refresh to the end of the window.</summary>
    public long totalSeconds;

    /// <summary>Whole seconds the application had run at the last refresh.</summary>
    public long appRunTime;

    public override void ConfireBtnClick() => data?.action?.Invoke();

    public override void CancleBtnClick() => data?.cancleAction?.Invoke();

    public void Refresh(Maintain maintain)
    {
        ArgumentNullException.ThrowIfNull(maintain);
        if (maintain.maintainOpen == 1)
        {
            totalSeconds = (long)(maintain.GetMaintainEndTime() - DateTime.Now).TotalSeconds;
            appRunTime = (long)Time.RealtimeSinceStart;
            RefreshKWTBWeiHuMsg();
            isWeiHu = true;
            return;
        }

        isWeiHu = false;
        CSUIManager.Instance?.CloseWeiHu();
        if (announcingFinish)
        {
            // A handler of the announcement refreshed again (a gate that still sees maintenance, say): announcing
            // once more would loop without end.
            Log.Warning("WeiHuDialog: refreshed with the maintenance over while that is being announced; not announced again");
            return;
        }

        announcingFinish = true;
        try
        {
            GameEvent.SendEvent(GameEventType.Weihu_finish);
        }
        finally
        {
            announcingFinish = false;
        }
    }

    /// <summary>The maintenance message (or the default notice) with the window's local start and end filled in.</summary>
    public void RefreshKWTBWeiHuMsg()
    {
        SetText(text_msg, MaintenanceMessage(GameConfig.maintain));
        SetText(text_cdTime, "");
        if (panel != null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
            var p = panel.LocalPosition;
            panel.LocalPosition = p with { X = 0 };
        }
    }

    /// <summary>{0} = start, {1} = end, {2} = 0; a message that is not a valid format is shown as it is.</summary>
    internal static string MaintenanceMessage(Maintain? maintain)
    {
        var format = maintain?.maintainMsg;
        if (string.IsNullOrEmpty(format))
        {
            format = Multiple.GetTextByKey("weihu_defult");
        }

        if (maintain == null)
        {
            return format;
        }

        var start = maintain.GetMaintainStartTime().ToString(TimeFormat, CultureInfo.InvariantCulture);
        var end = maintain.GetMaintainEndTime().ToString(TimeFormat, CultureInfo.InvariantCulture);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, start, end, 0);
        }
        catch (FormatException)
        {
            Log.Warning("WeiHuDialog: the maintenance message is not a valid format; shown as it is");
            return format;
        }
    }

    protected override void Update()
    {
        if (isWeiHu)
        {
            RefreshKWTBWeiHuMsg();
        }
    }
}
