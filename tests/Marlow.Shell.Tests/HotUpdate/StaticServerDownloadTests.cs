using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.HotUpdate.Support;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>The download engine, unchanged, against nginx as a plain static file server.</summary>
[Collection(ShellGlobals.Name)]
public sealed class StaticServerDownloadTests
{
    [NginxFact]
    public void FullResumedEmptyAndUnsatisfiableFilesDownloadFromNginx()
    {
        using var env = new ShellEnvironment();
        var root = Path.Combine(env.Root, "www");
        var android = Path.Combine(root, UpdateServer.Version, "Android");
        Directory.CreateDirectory(android);
        FileItem Publish(string name, byte[] bytes, long? listedSize = null)
        {
            File.WriteAllBytes(Path.Combine(android, name), bytes);
            return new FileItem(name, Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes)), listedSize ?? bytes.Length);
        }

        var whole = Publish("whole.bin", UpdateServer.Bytes(300_000, 1));
        var resumed = Publish("resumed 名.bin", UpdateServer.Bytes(30_000, 2));
        var empty = Publish("empty.bin", []);
        // Listed longer than served: the resume asks past the end and nginx answers 416.
        var beyond = Publish("beyond.bin", UpdateServer.Bytes(4000, 3), listedSize: 5000);

        using var nginx = NginxServer.Start(root);
        GameConfig.HotfixURL = nginx.BaseUrl + UpdateServer.Version + "/";
        GameConfig.loginVersionData = new AndroidMaintain { hotfix = nginx.BaseUrl, hotfixVersion = UpdateServer.Version };
        var engine = new ResDownLoadManager { waitSleepTime = 20 };
        using var recorder = new NotifyRecorder();
        try
        {
            DownloadFixture.StoreManifests((1, [whole, resumed, empty, beyond]));
            Directory.CreateDirectory(env.DownloadDirectory);
            File.WriteAllBytes(env.DownloadDirectory + resumed.fileName, File.ReadAllBytes(Path.Combine(android, resumed.fileName)).AsSpan(0, 1000).ToArray());
            File.Copy(Path.Combine(android, beyond.fileName), env.DownloadDirectory + beyond.fileName);
            engine.AddDownLoadModule(1);

            engine.Init();

            Assert.True(recorder.WaitForEvent(7004));
            // Every accepted file is recorded as installed, the empty one and the one answered 416 too.
            Assert.Equal([7002, 7007, 7005, 7007, 7005, 7007, 7005, 7007, 7005, 7003, 7004], recorder.Ids());
            foreach (var file in new[] { whole, resumed, empty, beyond })
            {
                Assert.Equal(File.ReadAllBytes(Path.Combine(android, file.fileName)), File.ReadAllBytes(env.DownloadDirectory + file.fileName));
            }

            var log = nginx.AccessLog();
            Assert.Contains($"/{UpdateServer.Version}/Android/whole.bin 200 \"-\"", log);
            // nginx writes the non-ASCII bytes of the name escaped.
            Assert.Contains(log, l => l.StartsWith($"/{UpdateServer.Version}/Android/resumed", StringComparison.Ordinal) && l.EndsWith(" 206 \"bytes=1000-\"", StringComparison.Ordinal));
            Assert.Contains($"/{UpdateServer.Version}/Android/beyond.bin 416 \"bytes=4000-\"", log);
            Assert.Equal(3, log.Length);
        }
        finally
        {
            var worker = engine.downLoadThread;
            engine.Abort();
            worker?.Join(TimeSpan.FromSeconds(5));
            ResDownLoadManager.NotifyQueue.Clear();
        }
    }
}
