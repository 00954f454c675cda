using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Shell.Net;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Net.Support;

/// <summary>
/// One application start in a child process that caches one image without showing it: writes "arrived" when
/// the image has been downloaded and is being stored, and "stored" once it is.
/// </summary>
internal static class ImageCacheChild
{
    public static int Run(string root, string cdn, string url)
    {
        Log.ConsoleEnabled = false;
        _ = new ShellEnvironment(root: root);
        using var host = new HeadlessHost();
        ShellProcess.Reset();
        var cache = GameManager.Instance.AddOnecComponent<AsyncImageDownload>();
        host.RunFrames(1);
        GameConfig.CdnAssetUrl = cdn;
        var stored = false;
        cache.DownloadComplate += (_, e) =>
        {
            Console.Out.WriteLine(e.IsFinish ? "stored" : "arrived");
            Console.Out.Flush();
            stored = e.IsFinish;
        };

        cache.SetAsyncImage(url, null);
        return host.RunUntil(() => stored, TimeSpan.FromSeconds(60)) ? 0 : 1;
    }
}
