using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.HotUpdate.Support;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>The pipeline's stage sequences for the kinds of start, and what each leaves installed.</summary>
[Collection(ShellGlobals.Name)]
public sealed class UpdatePipelineStageTests
{
    public enum StartKind
    {
        FirstWithBundles,
        FirstWithBundlesNothingChanged,
        FirstWithoutArchive,
        Later,
        HotfixApplied,
        Review,
        HotUpdateOff,
    }

    // Bundles, since the lobby's files are opened when resources come from bundles.
    private static readonly byte[] A1 = UpdateServer.Bundle("a.bin", 3000, 1);
    private static readonly byte[] B1 = UpdateServer.Bundle("b.bin", 9000, 2);
    private static readonly byte[] B2 = UpdateServer.Bundle("b.bin", 9500, 3);

    public static TheoryData<StartKind, int[], string[], int[]> Sequences => new()
    {
        // The kind of start, the stages announced, the content files downloaded, the step reports sent.
        { StartKind.FirstWithBundles, [6, 8, 13, 15, 20, 17, 90, 1000, 95], ["b.bin"], [1, 2] },
        { StartKind.FirstWithBundlesNothingChanged, [6, 8, 13, 15, 20, 17, 90, 95], [], [1, 2] },
        { StartKind.FirstWithoutArchive, [6, 15, 20, 17, 90, 1000, 95], ["a.bin", "b.bin"], [1, 2] },
        { StartKind.Later, [15, 20, 17, 90, 1000, 95], ["b.bin"], [1, 2] },
        { StartKind.HotfixApplied, [11, 15, 20, 17, 90, 95], [], [1, 2] },
        { StartKind.Review, [11, 15, 95], [], [2] },
        { StartKind.HotUpdateOff, [11, 15, 95], [], [2] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public async Task EachKindOfStartRunsItsStagesAndDownloadsOnlyWhatChanged(StartKind kind, int[] stages, string[] downloaded, int[] steps)
    {
        await using var fx = await PipelineFixture.StartAsync();
        var unchanged = kind == StartKind.FirstWithBundlesNothingChanged;
        var a = fx.Server.AddFile("a.bin", A1);
        var b = fx.Server.AddFile("b.bin", unchanged ? B1 : B2);
        fx.Publish([a, b]);
        var oldB = new FileItem("b.bin", Convert.ToHexString(System.Security.Cryptography.MD5.HashData(B1)), B1.Length);
        switch (kind)
        {
            case StartKind.FirstWithBundles or StartKind.FirstWithBundlesNothingChanged:
                AppConfig.LuaBundleMode = true;
                fx.Package([("a.bin", A1), ("b.bin", B1)]);
                break;
            case StartKind.FirstWithoutArchive:
                AppConfig.ResBundleMode = true;
                fx.Package([("a.bin", A1), ("b.bin", B1)], withArchive: false);
                break;
            case StartKind.Later:
                AppConfig.LuaBundleMode = true;
                Preferences.SetString("itor_FirstUnZipSuc", "1");
                fx.Install(a, A1);
                fx.Install(oldB, B1);
                break;
            case StartKind.HotfixApplied:
                Preferences.SetString(GameConfig.ClientHotFixVersionKey, UpdateServer.Version);
                fx.Install(a, A1);
                fx.Install(b, B2);
                break;
            case StartKind.Review:
                GameConfig.isReview = true;
                break;
            case StartKind.HotUpdateOff:
                AppConfig.isResUpdate = false;
                break;
        }

        using (var start = fx.Start())
        {
            start.RunToEnd();
            Assert.True(start.RunUntil(() => start.StepReports.Length >= steps.Length));
            start.RunFrames(3);

            Assert.Equal(stages, start.Stages);
            Assert.Equal(UpdateType.loadSucess, start.Manager.loadStage);
            Assert.Equal(steps, start.StepReports.Order());
        }

        Assert.Equal(downloaded, fx.Downloaded());
        var fetchesManifests = kind is not (StartKind.Review or StartKind.HotUpdateOff);
        string[] manifests = fetchesManifests ? ["version.json", "gamelist.json", "files.txt", "spriteAtlas.txt"] : [];
        Assert.Equal(manifests, fx.ManifestRequests());
        Assert.Equal(kind == StartKind.HotUpdateOff ? "" : UpdateServer.Version, Preferences.GetString(GameConfig.ClientHotFixVersionKey));
        if (fetchesManifests)
        {
            // Whatever came from the archive or the server, the cache now holds the published bytes, recorded as installed.
            Assert.Equal(A1, File.ReadAllBytes(fx.Env.DownloadDirectory + "a.bin"));
            Assert.Equal(unchanged ? B1 : B2, File.ReadAllBytes(fx.Env.DownloadDirectory + "b.bin"));
            Assert.Equal(a.md5, Preferences.GetString("a.bin"));
            Assert.Equal(b.md5, Preferences.GetString("b.bin"));
            Assert.False(LoadConfigFiles.CheckNeedUpdate(1));
        }

        var firstCopy = kind is StartKind.FirstWithBundles or StartKind.FirstWithBundlesNothingChanged;
        Assert.Equal(firstCopy || kind == StartKind.Later ? "1" : "", Preferences.GetString("itor_FirstUnZipSuc"));
        Assert.False(File.Exists(fx.Env.DataPath + "data.zip"));
        Assert.Equal(firstCopy, File.Exists(fx.Env.DataPath + "files.txt"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WithTheFullCheckAtStartAnInstalledFileWithOtherBytesOfTheRightSizeIsDownloadedAgain(bool verifyOnStart)
    {
        await using var fx = await PipelineFixture.StartAsync();
        fx.Env.Set("hotupdate.verifyOnStart", verifyOnStart);
        var a = fx.Server.AddFile("a.bin", A1);
        var b = fx.Server.AddFile("b.bin", B1);
        fx.Publish([a, b]);
        fx.Install(a, A1);
        fx.Install(b, UpdateServer.Bytes(B1.Length, 77));

        using (var start = fx.Start())
        {
            start.RunToEnd();
        }

        string[] downloaded = verifyOnStart ? ["b.bin"] : [];
        Assert.Equal(downloaded, fx.Downloaded());
        Assert.Equal(verifyOnStart, B1.AsSpan().SequenceEqual(File.ReadAllBytes(fx.Env.DownloadDirectory + "b.bin")));
        Assert.Equal(b.md5, Preferences.GetString("b.bin"));
    }

    [Fact]
    public async Task StepReportTwoFollowsTheStartOfTheLobbyLoad()
    {
        await using var fx = await PipelineFixture.StartAsync();
        fx.Publish([fx.Server.AddFile("a.bin", A1)]);
        await using var later = await LocalWebServer.StartAsync();
        using var start = fx.Start();
        // The lobby's first-load callback moves the reports elsewhere: a report sent after it goes there.
        start.Manager.firstLoadCallFunc = () => GameConfig.loginVersionData!.recodeUrl = later.Url("/record");

        start.Manager.Init();
        Assert.True(start.RunUntil(() => later.RequestsTo("/record").Length == 1));

        Assert.Equal([1], start.StepReports);
        Assert.Equal("2", later.RequestsTo("/record")[0].Query["stepId"]);
    }

    [Fact]
    public async Task AnUnreadablePackagedManifestAbandonsTheFirstStartWorkUntilTheNextStart()
    {
        await using var fx = await PipelineFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", A1);
        fx.Publish([a]);
        AppConfig.LuaBundleMode = true;
        fx.Package([("a.bin", A1)]);
        File.Delete(fx.Packaged + ManifestNames.GameListJson);

        using (var start = fx.Start())
        {
            start.RunToEnd();
            Assert.Equal([6, 8, 13, 15, 20, 17, 90, 1000, 95], start.Stages);
        }

        // The packaged file list was never read, so the unpacked file had no tag: its digest was checked
        // instead of fetching it again, and it was recorded as installed.
        Assert.Empty(fx.Downloaded());
        Assert.Equal(a.md5, Preferences.GetString("a.bin"));
        Assert.Equal("", Preferences.GetString("itor_FirstUnZipSuc"));
        using (var again = fx.Start())
        {
            again.RunToEnd();
            Assert.Equal([6, 8, 13, 15, 20, 17, 90, 95], again.Stages);
        }
    }

    [Fact]
    public async Task AStartEndedBetweenUnpackAndStoredManifestsRepeatsTheFirstStartCopy()
    {
        await using var fx = await PipelineFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", A1);
        fx.Publish([a]);
        AppConfig.ResBundleMode = true;
        fx.Package([("a.bin", A1)]);

        using (var start = fx.Start())
        {
            start.Manager.Init();
            Assert.True(start.RunUntil(() => start.Stages.Contains(13)));
        }

        Assert.Equal("", Preferences.GetString("itor_FirstUnZipSuc"));
        using (var again = fx.Start())
        {
            again.RunToEnd();
            Assert.Equal([6, 8, 13, 15, 20, 17, 90, 95], again.Stages);
        }

        Assert.Equal("1", Preferences.GetString("itor_FirstUnZipSuc"));
        Assert.Empty(fx.Downloaded());
    }

    [Fact]
    public async Task ArchiveEntriesThatWouldLeaveTheCacheAreSkippedAndTheRestIsUnpacked()
    {
        await using var fx = await PipelineFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", A1);
        fx.Publish([a]);
        AppConfig.LuaBundleMode = true;
        fx.Package([("a.bin", A1)]);
        using (var zip = System.IO.Compression.ZipFile.Open(fx.Packaged + ManifestNames.DataZip, System.IO.Compression.ZipArchiveMode.Update))
        {
            foreach (var name in new[] { "../escape.bin", "../../outside.bin", "/abs-marlow-test.bin", "sub/../../climb.bin" })
            {
                using var entry = zip.CreateEntry(name).Open();
                entry.Write([1, 2, 3]);
            }
        }

        using (var start = fx.Start())
        {
            start.RunToEnd();
            Assert.Equal([6, 8, 13, 15, 20, 17, 90, 95], start.Stages);
        }

        Assert.Empty(fx.Downloaded());
        Assert.Equal(A1, File.ReadAllBytes(fx.Env.DownloadDirectory + "a.bin"));
        foreach (var name in new[] { "escape.bin", "outside.bin", "abs-marlow-test.bin", "climb.bin" })
        {
            Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(fx.Env.Root)!, name, SearchOption.AllDirectories));
        }

        Assert.False(File.Exists("/abs-marlow-test.bin"));
    }

    [Fact]
    public async Task ACacheWipeComesOnlyWhenAStoredClearCacheTextChanges()
    {
        await using var fx = await PipelineFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", A1);
        var b = fx.Server.AddFile("b.bin", B2);
        fx.Publish([a, b], """{"resVersion":"1.0.0","clearCache":3}""");

        using (var first = fx.Start())
        {
            first.RunToEnd();
            Assert.False(first.Manager.isClearCache);
        }

        Assert.Equal("3", Preferences.GetString("clearCache"));
        Assert.Equal(["a.bin", "b.bin"], fx.Downloaded());

        foreach (var (value, wipes) in new[] { ("3", false), ("4", true) })
        {
            fx.Server.ClearRequests();
            fx.Server.WriteManifest(ManifestNames.VersionJson, $$"""{"resVersion":"1.0.0","clearCache":{{value}}}""");
            using (var later = fx.Start())
            {
                later.RunToEnd();
                Assert.Equal(wipes, later.Manager.isClearCache);
                int[] stages = wipes ? [11, 15, 20, 17, 90, 1000, 95] : [11, 15, 20, 17, 90, 95];
                Assert.Equal(stages, later.Stages);
            }

            // The tags stay after a wipe; every listed file is fetched again because none is on disk.
            string[] downloaded = wipes ? ["a.bin", "b.bin"] : [];
            Assert.Equal(value, Preferences.GetString("clearCache"));
            Assert.Equal(downloaded, fx.Downloaded());
            Assert.Equal(B2, File.ReadAllBytes(fx.Env.DownloadDirectory + "b.bin"));
        }
    }
}
