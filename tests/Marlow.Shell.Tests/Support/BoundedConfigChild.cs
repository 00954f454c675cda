using System.Diagnostics;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Support;

/// <summary>
/// One login configuration request in a child process, read the way the boot reads it, with the default size
/// limit. Writes "result RESULT ERROR" and "peak BYTES", the process's peak resident memory.
/// </summary>
internal static class BoundedConfigChild
{
    public static int Run(string root, string url)
    {
        Log.ConsoleEnabled = false;
        _ = new ShellEnvironment(root: root);
        using var host = new HeadlessHost();
        var manager = new SceneObject("GameManager").AddComponent<WebRequestManager>();
        string? result = null;
        manager.StartRoutine(WebRequestManager.GetBoundedText(url, r => result = r.Result + " " + r.Error, 60, ShellSettings.ReadMaxConfigurationBytes(Settings.Current)));
        var clock = Stopwatch.StartNew();
        while (result == null && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.RunFrames(1);
            Thread.Sleep(1);
        }

        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.Out.WriteLine("result " + result);
        Console.Out.WriteLine("peak " + self.PeakWorkingSet64);
        Console.Out.Flush();
        return 0;
    }
}
