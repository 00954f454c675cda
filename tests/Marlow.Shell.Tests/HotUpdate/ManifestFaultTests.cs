using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.HotUpdate.Support;
using Marlow.Shell.Tests.Support;
using Marlow.Tools.Server.Faults;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>
/// Manifests answered with wrong bytes, an error page, nothing, half of themselves or far too much, on the first
/// request only or on every request: the start never stores a manifest it cannot use and never stalls without a
/// word. It shows the prompt and keeps trying, and reaches the lobby as soon as the server answers well.
/// </summary>
[Collection(ShellGlobals.Name)]
public sealed class ManifestFaultTests
{
    private const int Limit = 64 * 1024;

    private static readonly byte[] A = UpdateServer.Bytes(3000, 1);

    public static TheoryData<string, FaultMode, bool> Faults()
    {
        var data = new TheoryData<string, FaultMode, bool>();
        foreach (var name in ManifestNames.All)
        {
            foreach (var mode in new[] { FaultMode.WrongBytes, FaultMode.Html, FaultMode.Empty, FaultMode.Truncate, FaultMode.Oversize })
            {
                data.Add(name, mode, false);
                data.Add(name, mode, true);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task ADamagedManifestIsNeverStoredAndTheStartRecoversOnceTheServerAnswersWell(string manifest, FaultMode mode, bool everyRequest)
    {
        await using var fx = await PipelineFixture.StartAsync();
        fx.Env.Set("hotupdate.maxManifestBytes", Limit);
        var a = fx.Server.AddFile("a.bin", A);
        fx.Publish([a]);
        var published = File.ReadAllText(Path.Combine(fx.Server.VersionRoot, manifest));
        fx.Server.Faults.Add(new FaultRule { Path = manifest, Mode = mode, Times = everyRequest ? null : 1, AfterBytes = mode == FaultMode.Oversize ? Limit * 4 : null });
        using var start = fx.Start();
        start.Manager.loadFileFaildWaitTime = 0;

        // An empty atlas list, or the first half of one, is still a list of atlases: nothing tells it from a real one.
        var usable = manifest == ManifestNames.SpriteAtlasTxt && mode is FaultMode.Empty or FaultMode.Truncate;
        start.Manager.Init();
        if (everyRequest && !usable)
        {
            Assert.True(start.RunUntil(() => fx.Server.RequestsFor(manifest).Count >= 3), "the manifest was not asked for again");
            Assert.Equal([(int)UpdateType.loadFiles], start.Stages);
            Assert.Contains("Downloading error...", start.Screen.PromptsSeen);
            foreach (var name in ManifestNames.All)
            {
                Assert.False(Preferences.HasKey(name), name + " was stored from a pass with a damaged manifest");
            }

            fx.Server.Faults.Clear();
        }

        Assert.True(start.RunUntil(() => start.Finished), "the start did not reach the lobby; stages " + string.Join(",", start.Stages));
        Assert.Equal(usable ? [] : new[] { "Downloading error...", null }, start.Screen.PromptsSeen.Distinct());
        foreach (var name in ManifestNames.All)
        {
            Assert.Null(ManifestCheck.Problem(name, Preferences.GetString(name)));
        }

        if (!usable)
        {
            Assert.Equal(published, Preferences.GetString(manifest));
        }

        Assert.True(LoadConfigFiles.IsModuleInstalled(1));
        Assert.Equal(UpdateServer.Version, Preferences.GetString("ClientHotFixVersionKey"));
        Assert.Contains(start.Relayed, e => e.Id == 7004);
    }
}
