using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;

namespace Marlow.Shell.HotUpdate;

/// <summary>The per-frame relay of the download engine's events from its worker thread to the main thread.</summary>
public sealed partial class ResUpdateManager
{
    public const string ConnectionLostMessage = "連接中斷，請確認網路狀況後，再次嘗試。";
    public const string ConnectionLostTitle = "提示";
    public const string RetryLabel = "重試";
    public const string QuitLabel = "退出";

    /// <summary>
    /// Handles the events queued before this call (later ones wait for the next frame, so a busy worker cannot
    /// hold up a frame): 7005 records the file as installed, 7006 and 7007 show and hide the prompt, 7008 opens
    /// the connection-lost dialog; every event but 7005, 7006 and 7007 then goes to the event bus.
    /// </summary>
    internal void RelayNotifications()
    {
        var queue = ResDownLoadManager.NotifyQueue;
        var count = queue.Count;
        var installed = false;
        for (var i = 0; i < count; i++)
        {
            if (queue.Get() is not ResQueueItem item)
            {
                continue;
            }

            switch (item.eventType)
            {
                case (int)GameEventType.Res_ItemUpdateOver:
                    if (item.args is [string fileName, string md5, ..])
                    {
                        Preferences.SetString(fileName, md5);
                        installed = true;
                    }

                    break;
                case (int)GameEventType.Res_DownLoadError:
                    SysPrompt.ShowSysPrompt(DownloadErrorPrompt);
                    break;
                case (int)GameEventType.Res_RecoverDownLoad:
                    SysPrompt.HideSysPrompt();
                    break;
                case (int)GameEventType.Res_ManualRecoverDownLoad:
                    OpenRetryDialog(() => ResDownLoadManager.Instance.ResumeDownload());
                    GameEvent.SendEvent(item.eventType, item.args);
                    break;
                default:
                    GameEvent.SendEvent(item.eventType, item.args);
                    break;
            }
        }

        if (installed)
        {
            // Each finished file counts as installed across a crash, so a restart fetches only what is missing.
            SavePreferences();
        }
    }

    /// <summary>
    /// The update dialog that lets the player try again (<paramref name="retry"/>) or quit, with the
    /// connection-lost texts: shown when the update cannot go on by itself.
    /// </summary>
    internal void OpenRetryDialog(Action retry) =>
        GameManager.Ready(CSUIManager.Instance, "the dialog to try again")?.OpenUpdataDialog(
            ConnectionLostMessage,
            retry,
            () => Application.Quit(),
            ConnectionLostTitle,
            RetryLabel,
            QuitLabel,
            2);

    private static void SavePreferences()
    {
        try
        {
            Preferences.Save();
        }
        catch (Exception e)
        {
            Log.Exception("ResUpdateManager: saving the preferences", e);
        }
    }
}
