using Marlow.Engine.Diagnostics;

namespace Marlow.Shell;

/// <summary>Opens the update dialog: message, confirm action, cancel action, title, confirm and cancel labels, and
/// the button layout (1 = one button).</summary>
public delegate void UpdateDialogOpener(string msg, Action? action, Action? canleAction, string title, string confire, string cancle, int msgType);

/// <summary>
/// Where the boot hands over to the parts that plug in beside it: the text table, the login configuration and
/// its gate, the system dialogs, the update pipeline, the device facade and the Lua host. Each part sets its
/// entry when it is created (its manager's creation hook runs during the registry's start-up, before the
/// first request). A step whose entry is still unset is logged by name and skipped; when that step decides
/// what comes next, the boot goes no further. Main thread only.
/// </summary>
public static class BootLinks
{
    /// <summary>Fills the built-in text table; <see cref="Multiple.InitValueDic"/> unless replaced.</summary>
    public static Action? InitTextTable { get; set; } = Multiple.InitValueDic;

    /// <summary>The device facade's <c>SDKRequestIDEA</c>, after a successful configuration request.</summary>
    public static Action? RequestDeviceIdentifier { get; set; }

    /// <summary>
    /// <c>LoginConfigMgr.Parse</c>: reads the configuration text into the game settings. False when the
    /// document was refused; the reader has then told the user, and the boot goes no further.
    /// </summary>
    public static Func<string, bool>? ParseLoginConfig { get; set; }

    /// <summary>Sends the start-up step report with the given step number (when the chosen record has a report URL).</summary>
    public static Action<int>? ReportStartStep { get; set; }

    /// <summary>The gate of <c>MainGame.CheckGameStatus</c>: maintenance dialog, forced update, or the update pipeline.</summary>
    public static Action<MainGame>? DecideGameStatus { get; set; }

    /// <summary><c>CSUIManager.OpenUpdataDialog</c>.</summary>
    public static UpdateDialogOpener? OpenUpdateDialog { get; set; }

    /// <summary>Opens the message dialog (title and button texts by key of the text table, the message as it is).</summary>
    public static Action<MsgData>? OpenMessageDialog { get; set; }

    /// <summary><c>CSUIManager.RefreshWeiHu</c>: shows or refreshes the maintenance dialog; its OK runs the action.</summary>
    public static Action<Maintain, Action>? RefreshMaintenanceDialog { get; set; }

    /// <summary><c>CSUIManager.CloseWeiHu</c>: closes the maintenance dialog when one is open.</summary>
    public static Action? CloseMaintenanceDialog { get; set; }

    /// <summary><c>ResUpdateManager.Init</c>: starts the update pipeline.</summary>
    public static Action? StartUpdatePipeline { get; set; }

    /// <summary><c>LuaManager.InitLuaEnv</c>: creates the Lua environment and runs the bootstrap module.</summary>
    public static Action? InitLuaEnvironment { get; set; }

    /// <summary>Runs a step, or logs that <paramref name="step"/> is not installed; true when it ran.</summary>
    public static bool Run(Action? link, string step)
    {
        if (link == null)
        {
            Log.Warning($"boot: {step} is not installed; skipped");
            return false;
        }

        link();
        return true;
    }

    /// <inheritdoc cref="Run(Action?, string)"/>
    public static bool Run<T>(Action<T>? link, T argument, string step)
    {
        if (link == null)
        {
            Log.Warning($"boot: {step} is not installed; skipped");
            return false;
        }

        link(argument);
        return true;
    }

    /// <summary>Runs a step that says whether the boot may go on; false when it refused or is not installed.</summary>
    public static bool Run<T>(Func<T, bool>? link, T argument, string step)
    {
        if (link == null)
        {
            Log.Warning($"boot: {step} is not installed; skipped");
            return false;
        }

        return link(argument);
    }

    /// <summary>Puts every entry back to its initial value (tests start each case as a fresh process).</summary>
    internal static void Clear()
    {
        InitTextTable = Multiple.InitValueDic;
        RequestDeviceIdentifier = null;
        ParseLoginConfig = null;
        ReportStartStep = null;
        DecideGameStatus = null;
        OpenUpdateDialog = null;
        OpenMessageDialog = null;
        RefreshMaintenanceDialog = null;
        CloseMaintenanceDialog = null;
        StartUpdatePipeline = null;
        InitLuaEnvironment = null;
    }
}
