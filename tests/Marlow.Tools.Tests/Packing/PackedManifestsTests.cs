/*
 * Checks that the manifests a pack produces lead the client to download the right files. The
 * constructor points the settings at a data directory inside the sample folder, resets the shell
 * and packs. The tests then store manifest texts in Preferences under their names and call
 * LoadConfigFiles.Init, again after each change, before they read the update lists. One test
 * starts with nothing downloaded, the other from the archive unpacked at first start.
 */
using Marlow.Engine.Configuration;
using Marlow.Engine.Storage;
using Marlow.Shell;
using Marlow.Shell.HotUpdate;

namespace Marlow.Tools.Tests.Packing;

/// <summary>The packer's manifests, stored as the update pipeline stores them, read by the client's manifest reader.</summary>
[Collection(RunAlone.Name)]
public sealed class PackedManifestsTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly Settings _saved = Settings.Current;

    public PackedManifestsTests()
    {
        // The path goes into a JSON string, where a backslash would start an escape, so Windows
        // separators become slashes.
        var data = Path.Combine(_content.Root, "device").Replace('\\', '/');
        Preferences.Close();
        Settings.Current = Settings.FromJson($$"""{ "engine": { "platform": "Android", "dataDirectory": "{{data}}" } }""");
        ShellProcess.Reset();
        _content.Pack();
    }

    private static string Downloads => AppConfig.DataPath + AppConfig.OsDir + "/";

    [Fact]
    public void AFreshInstallDownloadsEveryModuleThenNothing()
    {
        foreach (var name in ManifestNames.All)
        {
            Preferences.SetString(name, _content.OutText(name));
        }

        LoadConfigFiles.Init();

        var lobby = LoadConfigFiles.CheckUpdateList(1)!;
        // The order counts too: the shared script bundles, then the module's own script package,
        // then its resource bundles.
        Assert.Equal(["framework.asset3d", "luamain.asset3d", "package_lobby.asset3d", "lobby_ui.asset3d", "lobby_scenes.asset3d"], lobby.Select(f => f.fileName));
        Assert.Equal([true, true, true, false, false], lobby.Select(f => f.isLua));
        Assert.All(lobby, f => Assert.Equal(new FileInfo(Path.Combine(_content.Output, "Android", f.fileName)).Length, f.fileSize));
        // The shared script bundles are in module 1's list and do not appear again here.
        Assert.Equal(["package_fight.asset3d", "fight_ui.asset3d"], LoadConfigFiles.CheckUpdateList(2)!.Select(f => f.fileName));
        Assert.Equal("lobby_ui.asset3d", LoadConfigFiles.GetSpriteAtlasBundleName("common"));
        Assert.Equal(["common"], LoadConfigFiles.GetBundleSpriteAtlas("lobby_ui.asset3d"));
        Assert.EndsWith("KB", LoadConfigFiles.GetNeedUpdateSize(1), StringComparison.Ordinal);

        // What the download engine does per finished file: the file in place, its tag stored.
        foreach (var item in LoadConfigFiles.updateFilesTxt)
        {
            // File.Copy throws when the target exists, so a file listed twice would fail the test
            // here.
            File.Copy(Path.Combine(_content.Output, "Android", item.fileName), Downloads + item.fileName);
            Preferences.SetString(item.fileName, item.md5);
        }

        LoadConfigFiles.Init();

        Assert.Empty(LoadConfigFiles.updateFilesTxt);
        Assert.False(LoadConfigFiles.CheckNeedUpdate(1));
        Assert.False(LoadConfigFiles.CheckNeedUpdate(2));
    }

    [Fact]
    public void TheFirstStartUnpackLeavesOnlyTheUnpackagedModuleToDownload()
    {
        // The first-start steps: unpack the archive, store the packaged manifests and every listed tag.
        ZipUtil.ExtractToDirectory(Path.Combine(_content.Output, "StreamingAssets", ManifestNames.DataZip), Downloads);
        foreach (var name in ManifestNames.All)
        {
            // Two manifests lie at the top of StreamingAssets and the others in its Android
            // folder, yet each is stored under its bare name.
            var packaged = name is ManifestNames.VersionJson or ManifestNames.GameListJson ? name : "Android/" + name;
            Preferences.SetString(name, _content.OutText("StreamingAssets/" + packaged));
        }

        // The stored files.txt is still the packaged list, so no tags are set for module 2.
        foreach (var line in FileListEntry.Lines(Preferences.GetString(ManifestNames.FilesTxt)))
        {
            Assert.True(FileListEntry.TryParse(line, out var entry));
            Preferences.SetString(entry.BareName, entry.Md5);
        }

        LoadConfigFiles.Init();
        Assert.False(LoadConfigFiles.CheckNeedUpdate(1));

        // Then the server's manifests arrive.
        Preferences.SetString(ManifestNames.FilesTxt, _content.OutText(ManifestNames.FilesTxt));
        // The server's list also names module 2's files, which have no stored tag yet, so they are
        // what remains to download.
        LoadConfigFiles.Init();

        Assert.False(LoadConfigFiles.CheckNeedUpdate(1));
        Assert.Equal(["package_fight.asset3d", "fight_ui.asset3d"], LoadConfigFiles.CheckUpdateList(2)!.Select(f => f.fileName));
    }

    public void Dispose()
    {
        // The sample folder goes last because the data directory lies inside it.
        Preferences.Close();
        Settings.Current = _saved;
        ShellProcess.Reset();
        _content.Dispose();
    }
}
