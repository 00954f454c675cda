using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate.Support;

/// <summary>
/// One application start in a child process: the update pipeline over an existing installation against an
/// update server. Writes "installed NAME" once a file's tag is stored (and saved), and "done" at the hand-over.
/// </summary>
internal static class PipelineChild
{
    public static int Run(string root, string hotfixBase, int readTimeoutMs)
    {
        Log.ConsoleEnabled = false;
        _ = new ShellEnvironment(root: root);
        GameConfig.HotfixURL = hotfixBase + UpdateServer.Version + "/";
        GameConfig.loginVersionData = new AndroidMaintain { hotfix = hotfixBase, hotfixVersion = UpdateServer.Version };
        var engine = ResDownLoadManager.Instance;
        engine.waitSleepTime = 20;
        engine.ResponseReadTimeoutMs = readTimeoutMs;

        using var host = new HeadlessHost();
        var manager = new SceneObject("GameManager").AddComponent<ResUpdateManager>();
        manager.Init();
        var reported = new HashSet<string>();
        // The last stage hands over to module loading as soon as it is announced.
        while (manager.loadStage != UpdateType.loadSucess)
        {
            host.RunFrames(1);
            foreach (var (name, item) in LoadConfigFiles.fileListItems)
            {
                if (!reported.Contains(name) && Preferences.GetString(name) == item.md5 && File.Exists(AppConfig.DataPath + "Android/" + name))
                {
                    reported.Add(name);
                    Console.Out.WriteLine("installed " + name);
                    Console.Out.Flush();
                }
            }

            Thread.Sleep(1);
        }

        Console.Out.WriteLine("done");
        Console.Out.Flush();
        return 0;
    }
}
