using System.Globalization;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Window;
using Marlow.Engine.Scenes;
using Marlow.Engine.App;
using Marlow.Shell;
using Marlow.Shell.HotUpdate;

namespace Marlow.Player;

/// <summary>
/// "marlow shell-shot maintenance|update|loading|download-error --screenshot FILE [--headless]": opens the start
/// scene without asking any configuration server, shows the maintenance dialog, the forced-update dialog, the
/// loading screen half-way through a download, or the update pipeline's prompt while an update server that
/// does not answer is asked again, and saves a frame as a PNG. Exit codes: 0 saved, 1 failure, 3 no display.
/// </summary>
internal static class ShellShot
{
    public static readonly string[] Kinds = ["maintenance", "update", "loading", DownloadError];

    private const string DownloadError = "download-error";

    /// <summary>An update server nobody answers at (the port is reserved and unused).</summary>
    private const string SilentUpdateServer = "http://127.0.0.1:1/";

    public static int Run(string kind, string file, bool headless)
    {
        // No configuration request: the boot hands over to the (absent) pipeline after its delay.
        Settings.Current = Settings.Load(Path.Combine(AppContext.BaseDirectory, Settings.DefaultsFileName), null, ["shell.boot.isResUpdate=false"]);
        if (CheckFrame.OpenBackend(Settings.Current, headless, "shell shot", out var failed) is not { } backend)
        {
            return failed;
        }

        using var host = new EngineHost(1f / 60f);
        host.Attach(backend);
        if (!StartScene.Load())
        {
            Console.Error.WriteLine("shell shot: the start scene is missing or broken");
            return ExitCodes.Failure;
        }

        host.RunFrames(2);
        Stage(kind);
        if (kind == DownloadError)
        {
            // The prompt shows when a manifest pass fails and stays for the second before the next pass.
            if (!host.RunUntil(() => SysPrompt.sysObj != null, TimeSpan.FromSeconds(10)))
            {
                Console.Error.WriteLine("shell shot: the update pipeline showed no prompt");
                return 1;
            }

            host.RunFor(0.3f);
        }
        else
        {
            host.RunFor(1.5f);
        }
        RenderImage? shot = null;
        using (EngineLoop.AddPhase(FramePhase.FrameEnd, () => shot = backend.CaptureFrame()))
        {
            host.RunFrames(1);
        }

        if (shot == null)
        {
            Console.Error.WriteLine("shell shot: no frame was drawn");
            return ExitCodes.Failure;
        }

        if (!CheckFrame.Save(shot, file, "shell shot"))
        {
            return ExitCodes.Failure;
        }

        Console.WriteLine($"shell shot: saved {file} ({shot.Width}x{shot.Height}, {backend.Name} back end)");
        return ExitCodes.Done;
    }

    private static void Stage(string kind)
    {
        var ui = CSUIManager.Instance;
        if (ui == null)
        {
            Log.Error("shell shot: no UI manager");
            return;
        }

        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        switch (kind)
        {
            case "maintenance":
                GameConfig.maintain = new Maintain { maintainOpen = 1, maintainStartTime = now - 1_800_000, maintainEndTime = now + 5_400_000 };
                ui.RefreshWeiHu(GameConfig.maintain, static () => { });
                break;
            case DownloadError:
                AppConfig.isResUpdate = true;
                GameConfig.HotfixURL = SilentUpdateServer;
                GameManager.Ready(ResUpdateManager.Instance, "the update pipeline")?.Init();
                break;
            case "update":
                ui.OpenUpdataDialog(
                    string.Format(CultureInfo.InvariantCulture, "Your version is low. Please update to {0} to keep playing.", "1.2.0"),
                    null, null, "强更提示", "Update", "", 1);
                break;
            default:
                GameEvent.SendEvent(GameEventType.Res_UpdateStatus, UpdateType.checkUpdate);
                break;
        }
    }
}
