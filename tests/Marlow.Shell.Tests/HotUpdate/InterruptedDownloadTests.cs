using System.Diagnostics;
using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Tools.Server.Faults;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>An application killed in the middle of a download: the next start fetches only what was not finished.</summary>
[Collection(RunAlone.Name)]
public sealed class InterruptedDownloadTests
{
    private const int Files = 10;
    private const int Killed = 5;

    [Fact]
    public async Task AfterAKillMidDownloadTheNextStartDownloadsOnlyTheMissingFiles()
    {
        await using var fx = await PipelineFixture.StartAsync();
        var files = Enumerable.Range(0, Files).Select(i => fx.Server.AddFile($"f{i}.bin", 50_000, i)).ToArray();
        fx.Publish(files);
        // The sixth file stalls after 20 000 bytes, long enough to kill the process in the middle of it.
        fx.Server.Faults.Add(new FaultRule { Path = $"f{Killed}.bin", Mode = FaultMode.Stall, AfterBytes = 20_000, StallMilliseconds = 60_000, Times = 1 });
        var partial = fx.Env.DownloadDirectory + $"f{Killed}.bin";

        using (var first = ChildPrograms.Start("pipeline-start", fx.Env.Root, fx.Server.HotfixBase, "120000"))
        {
            try
            {
                var installed = ReadInstalled(first, Killed);
                Assert.Equal(Enumerable.Range(0, Killed).Select(i => $"f{i}.bin"), installed.Order());
                Assert.True(SpinWait.SpinUntil(() => File.Exists(partial) && new FileInfo(partial).Length >= 16_384, TimeSpan.FromSeconds(20)));
            }
            finally
            {
                first.Kill(entireProcessTree: true);
                first.WaitForExit();
            }
        }

        Assert.InRange(new FileInfo(partial).Length, 16_384, 20_000);
        for (var i = 0; i < Files; i++)
        {
            Assert.Equal(i < Killed ? files[i].md5 : "", Preferences.GetString(files[i].fileName));
        }

        Preferences.Close();
        fx.Server.Settle();
        fx.Server.ClearRequests();
        using (var next = ChildPrograms.Start("pipeline-start", fx.Env.Root, fx.Server.HotfixBase, "3000"))
        {
            var output = next.StandardOutput.ReadToEndAsync();
            Assert.True(next.WaitForExit(60_000), "the second start did not finish");
            Assert.Equal(0, next.ExitCode);
            Assert.EndsWith("done", (await output).TrimEnd(), StringComparison.Ordinal);
        }

        // The partial file had no tag, so it was deleted and fetched from its first byte.
        var downloads = fx.Server.Settle().Where(r => r.Path.Contains("/Android/", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Range(Killed, Files - Killed).Select(i => $"f{i}.bin"), downloads.Select(r => r.FileName));
        Assert.All(downloads, r => Assert.Null(r.Range));
        Preferences.Close();
        foreach (var file in files)
        {
            Assert.Equal(fx.Server.Published(file.fileName), File.ReadAllBytes(fx.Env.DownloadDirectory + file.fileName));
            Assert.Equal(file.md5, Preferences.GetString(file.fileName));
        }

        Assert.Equal(UpdateServer.Version, Preferences.GetString(GameConfig.ClientHotFixVersionKey));
    }

    private static List<string> ReadInstalled(Process child, int count)
    {
        var installed = new List<string>();
        var reader = Task.Run(() =>
        {
            while (installed.Count < count && child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("installed ", StringComparison.Ordinal))
                {
                    installed.Add(line["installed ".Length..]);
                }
            }
        });
        Assert.True(reader.Wait(TimeSpan.FromSeconds(30)), "the first start did not install the first files: " + string.Join(",", installed));
        return installed;
    }
}
