/*
 * Kills a real process in the middle of a download and checks what a second process makes of the
 * files and preferences left behind. The first child installs files in order until the server
 * stalls one of them; its output tells which files are done, and the size on disk tells when the
 * stalled one has begun. After the kill, the test measures the partial file and starts another
 * child on the same folder. The server's request list must then show one resumed download followed
 * by whole ones.
 */
using System.Diagnostics;
using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.HotUpdate.Support;
using Marlow.Shell.Tests.Support;
using Marlow.Tools.Server.Faults;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>An application killed in the middle of a download: the next start resumes the partial file and fetches only what was not finished.</summary>
[Collection(ShellGlobals.Name)]
public sealed class InterruptedDownloadTests
{
    private const int Files = 10;

    /// <summary>
    /// The first number is the index of the stalled file and also the count of files finished
    /// before it; the second is the number of bytes sent before the stall. The stall applies only
    /// once, so the second start gets the same file without a pause.
    /// </summary>
    [Theory]
    [InlineData(0, 9_000)]
    [InlineData(5, 20_000)]
    [InlineData(9, 45_000)]
    public async Task AfterAKillMidDownloadTheNextStartResumesThePartialFileAndFetchesOnlyTheMissingOnes(int killed, int afterBytes)
    {
        await using var fx = await PipelineFixture.StartAsync();
        var files = Enumerable.Range(0, Files).Select(i => fx.Server.AddFile($"f{i}.bin", 50_000, i)).ToArray();
        fx.Publish(files);
        // One file stalls part-way, long enough to kill the process in the middle of it.
        fx.Server.Faults.Add(new FaultRule { Path = $"f{killed}.bin", Mode = FaultMode.Stall, AfterBytes = afterBytes, StallMilliseconds = 60_000, Times = 1 });
        var partial = fx.Env.DownloadDirectory + $"f{killed}.bin";

        using (var first = ChildProcess.Start("pipeline-start", fx.Env.Root, fx.Server.HotfixBase, "120000"))
        {
            try
            {
                var installed = ReadInstalled(first, killed);
                Assert.Equal(Enumerable.Range(0, killed).Select(i => $"f{i}.bin"), installed.Order());
                // The child reports only finished files, so the partial one is watched on disk.
                // The limit of 8192 lies below the smallest stall point, 9,000, so each case can
                // reach it.
                Assert.True(SpinWait.SpinUntil(() => File.Exists(partial) && new FileInfo(partial).Length >= 8192, TimeSpan.FromSeconds(20)));
            }
            finally
            {
                // The kill stands in the finally block so that a failed check leaves no child
                // running. Waiting for the exit ensures that the process has stopped writing
                // before the partial file is measured.
                first.Kill(entireProcessTree: true);
                first.WaitForExit();
            }
        }

        var kept = new FileInfo(partial).Length;
        Assert.InRange(kept, 8192, afterBytes);
        for (var i = 0; i < Files; i++)
        {
            // Only a finished file has its tag stored. With killed = 5, f0 to f4 have theirs and
            // f5 to f9 read as empty, the partial file included.
            Assert.Equal(i < killed ? files[i].md5 : "", Preferences.GetString(files[i].fileName));
        }

        // The next child works on the same installation, so this process lets go of the
        // preferences first. They are closed again after the child has ended, so that the final
        // checks read what it wrote.
        Preferences.Close();
        fx.Server.Settle();
        fx.Server.ClearRequests();
        using (var next = ChildProcess.Start("pipeline-start", fx.Env.Root, fx.Server.HotfixBase, "3000"))
        {
            // Reading starts before the wait: a child whose output pipe is full would block and
            // never exit.
            var output = next.StandardOutput.ReadToEndAsync();
            Assert.True(next.WaitForExit(60_000), "the second start did not finish");
            Assert.Equal(0, next.ExitCode);
            Assert.EndsWith("done", (await output).TrimEnd(), StringComparison.Ordinal);
        }

        // The partial file is resumed from its length; the files after it are fetched whole.
        var downloads = fx.Server.Settle().Where(r => r.Path.Contains("/Android/", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Range(killed, Files - killed).Select(i => $"f{i}.bin"), downloads.Select(r => r.FileName));
        // The range must start at the measured length, so no byte already on disk is fetched
        // twice; status 206 shows that the server sent only the rest.
        Assert.Equal($"bytes={kept}-", downloads[0].Range);
        Assert.Equal(206, downloads[0].Status);
        Assert.All(downloads.Skip(1), r => Assert.Null(r.Range));
        Preferences.Close();
        foreach (var file in files)
        {
            Assert.Equal(file.md5, Convert.ToHexString(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(fx.Env.DownloadDirectory + file.fileName))));
            Assert.Equal(file.md5, Preferences.GetString(file.fileName));
        }

        Assert.Equal(UpdateServer.Version, Preferences.GetString("ClientHotFixVersionKey"));
    }

    /// <summary>
    /// Collects names until count files are reported; with 0 it reads nothing. ReadLine has no time
    /// limit, so it runs on another thread and the wait is limited to 30 seconds. If the child
    /// closes its output early, the list stays short and the caller's comparison fails.
    /// </summary>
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
