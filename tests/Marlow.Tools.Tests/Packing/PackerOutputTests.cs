using System.Security.Cryptography;
using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Tools.Packing;

namespace Marlow.Tools.Tests.Packing;

[Collection(RunAlone.Name)]
public sealed class PackerOutputTests : IDisposable
{
    private static readonly ScriptScramble Scramble = new(ContentFolder.Key, 3);

    private readonly ContentFolder _content = new();

    [Theory]
    [InlineData("FrameWork/Base/BaseRequire", "lua/FrameWork/Base/BaseRequire.lua")]
    [InlineData("FrameWork.Base.Util", "lua/FrameWork/Base/Util.lua")]
    [InlineData("FrameWork/Proto/game.pb", "lua/FrameWork/Proto/game.pb")]
    [InlineData("LuaMain.lua", "lua/LuaMain.lua")]
    [InlineData("package_lobby/mconfig.json", "lua/package_lobby/mconfig.json")]
    [InlineData("package_fight/Main/Init", "lua/package_fight/Main/Init.lua")]
    public void ScriptsAreFoundWhereTheLoaderLooksAndUnscrambleToTheOriginals(string moduleName, string source)
    {
        _content.Pack();
        var (key, asset) = ScriptLoaderRule.Map(moduleName);

        var bundle = ResourceBundle.LoadFromFile(Path.Combine(_content.Output, "Android", key + ".asset3d"));
        try
        {
            var text = bundle.LoadAsset<TextAsset>(asset);
            Assert.NotNull(text);
            Assert.Equal(key + ".asset3d", bundle.Name);
            Assert.Equal(_content.Read(source), Scramble.Unscramble(text.Bytes));
            Assert.Equal(!source.EndsWith(".pb", StringComparison.Ordinal), ScriptScramble.HasMarker(text.Bytes));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void ResourceBundlesHoldTheProjectPathsTheAssetLoaderBuilds()
    {
        _content.Pack();

        var ui = ResourceBundle.LoadFromFile(Path.Combine(_content.Output, "Android", "lobby_ui.asset3d"));
        var scenes = ResourceBundle.LoadFromFile(Path.Combine(_content.Output, "Android", "lobby_scenes.asset3d"));
        try
        {
            Assert.Equal(
                ["assets/resproject/lobby/resources/ui/common.png", "assets/resproject/lobby/resources/ui/common.spriteatlas", "assets/resproject/lobby/resources/ui/panel.txt"],
                ui.GetAllAssetNames().Order(StringComparer.Ordinal));
            Assert.False(ui.IsSceneBundle);
            Assert.Equal("panel text", ui.LoadAsset<TextAsset>("assets/resproject/lobby/resources/ui/panel.txt")!.Text);

            var atlas = ui.LoadAsset<SpriteAtlas>("common");
            Assert.NotNull(atlas);
            Assert.NotNull(atlas.GetSprite("btn_no"));

            Assert.True(scenes.IsSceneBundle);
            Assert.True(scenes.TryGetScene("Lobby", out var scene));
            Assert.Equal(ContentFolder.LobbyScene, System.Text.Encoding.UTF8.GetString(scene!.Bytes));
        }
        finally
        {
            ui.Unload(true);
            scenes.Unload(true);
        }
    }

    [Fact]
    public void TheFileListNamesEveryBundleWithItsRealDigestAndSize()
    {
        var result = _content.Pack();

        var lines = _content.OutText("files.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var names = Directory.GetFiles(Path.Combine(_content.Output, "Android")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["fight_ui.asset3d", "framework.asset3d", "lobby_scenes.asset3d", "lobby_ui.asset3d", "luamain.asset3d", "package_fight.asset3d", "package_lobby.asset3d"], names);
        Assert.Equal(names.Count, lines.Length);
        foreach (var (line, name) in lines.Zip(names))
        {
            var bytes = _content.Out("Android/" + name);
            Assert.Equal($"/Android/{name}|{Convert.ToHexString(MD5.HashData(bytes))}|{bytes.Length}", line);
        }

        Assert.Equal(names, result.Files.Select(f => f.Name));
    }

    [Fact]
    public void TheGameListAndVersionCarryTheModuleList()
    {
        _content.Pack();

        var list = GameList.ToObject(_content.OutText("gamelist.json"));
        Assert.Equal([1, 2], list.gameitem.Select(g => g.id));
        var lobby = list.GetGameItem(1)!;
        Assert.Equal(("Lobby", "package_lobby"), (lobby.loadscene, lobby.luapackage));
        Assert.Equal(["framework.asset3d", "luamain.asset3d", "package_lobby.asset3d", "lobby_ui.asset3d", "lobby_scenes.asset3d"], lobby.file.Select(f => f.name));
        Assert.Equal([1, 1, 1, 0, 0], lobby.file.Select(f => f.lua));
        Assert.Equal("", list.GetGameItem(2)!.loadscene);

        Assert.Equal("""{"resVersion":"1.0.3","netVersion":7,"clearCache":"2"}""", _content.OutText("version.json"));
        Assert.Equal("common|lobby_ui.asset3d\n", _content.OutText("spriteAtlas.txt"));
    }

    [Fact]
    public void ThePackagedArchiveHoldsThePackagedModulesAndItsFileListMatches()
    {
        var result = _content.Pack();

        var target = Path.Combine(_content.Root, "unpacked");
        var unpacked = ZipUtil.ExtractToDirectory(Path.Combine(_content.Output, "StreamingAssets", "data.zip"), target);

        var module1 = new[] { "framework.asset3d", "lobby_scenes.asset3d", "lobby_ui.asset3d", "luamain.asset3d", "package_lobby.asset3d" };
        Assert.Equal(module1, result.PackagedFiles);
        Assert.Equal(module1.Length, unpacked.Extracted);
        Assert.All(module1, name => Assert.Equal(_content.Out("Android/" + name), File.ReadAllBytes(Path.Combine(target, name))));
        Assert.Equal(
            _content.OutText("files.txt").Split('\n').Where(l => module1.Any(n => l.StartsWith("/Android/" + n + "|", StringComparison.Ordinal))),
            _content.OutText("StreamingAssets/Android/files.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(_content.Out("gamelist.json"), _content.Out("StreamingAssets/gamelist.json"));
        Assert.Equal(_content.Out("version.json"), _content.Out("StreamingAssets/version.json"));
        Assert.Equal(_content.Out("spriteAtlas.txt"), _content.Out("StreamingAssets/Android/spriteAtlas.txt"));
    }

    [Fact]
    public void TheSameInputGivesTheSameBytes()
    {
        var second = Path.Combine(_content.Root, "again");
        _content.Pack();
        _content.Pack(second);
        _content.Pack();

        var files = Directory.GetFiles(_content.Output, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_content.Output, f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(files, Directory.GetFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order(StringComparer.Ordinal));
        Assert.All(files, f => Assert.Equal(_content.Out(f), _content.Out(f, second)));
        Assert.Equal(16, files.Count);
    }

    [Fact]
    public void AChangedScriptChangesOnlyItsBundle()
    {
        _content.Pack();
        var before = _content.OutText("files.txt").Split('\n');

        _content.Write("lua/FrameWork/Base/Util.lua", "return {}\n");
        _content.Pack();

        var changed = before.Except(_content.OutText("files.txt").Split('\n')).ToList();
        Assert.StartsWith("/Android/framework.asset3d|", Assert.Single(changed), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithAMemoAPackBuildsOnlyWhatChangedAndGivesTheSameBytes(bool keptInAFolderForTheNextProcess)
    {
        _content.Write("images.json", """{ "images": [ { "file": "res/Lobby/Resources/UI/dot.png", "width": 8, "height": 8, "draw": [ { "circle": [4, 4, 3] } ] } ] }""");
        var folder = Path.Combine(_content.Root, "memo");
        var memo = new PackMemo(keptInAFolderForTheNextProcess ? folder : null);
        var first = new Packer(new PackOptions(_content.Content, _content.Output, ContentFolder.Key) { Memo = memo }).Pack();
        _content.Write("lua/FrameWork/Base/Util.lua", "return {}\n");
        var withMemo = Path.Combine(_content.Root, "with-memo");
        var next = keptInAFolderForTheNextProcess ? new PackMemo(folder) : memo;

        var second = new Packer(new PackOptions(_content.Content, withMemo, ContentFolder.Key) { Memo = next }).Pack();
        _content.Pack();

        Assert.Equal(first.Files.Count, first.BuiltBundles.Count);
        Assert.Equal(["framework.asset3d"], second.BuiltBundles);
        var files = Directory.GetFiles(_content.Output, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_content.Output, f)).ToList();
        Assert.All(files, f => Assert.Equal(_content.Out(f), _content.Out(f, withMemo)));
        if (keptInAFolderForTheNextProcess)
        {
            // What the last pack used, no more: every bundle once, and the one drawn image.
            Assert.Equal(first.Files.Count, Directory.GetFiles(Path.Combine(folder, "bundles")).Length);
            Assert.Single(Directory.GetFiles(Path.Combine(folder, "images")));
        }
    }

    [Fact]
    public void ProgressAndWarningsGoToTheConsole()
    {
        _content.Write("res/Spare/Resources/Extra/x.txt", "nobody lists me");
        var console = new StringWriter();

        var result = _content.Pack(progress: console);

        var text = console.ToString();
        Assert.Contains("script bundle framework.asset3d: 4 files", text, StringComparison.Ordinal);
        Assert.Contains("resource bundle lobby_ui.asset3d: 3 files", text, StringComparison.Ordinal);
        Assert.Contains("spare_extra.asset3d is in no module's file list", Assert.Single(result.Warnings), StringComparison.Ordinal);
        Assert.Contains("warning: spare_extra.asset3d", text, StringComparison.Ordinal);
    }

    [Fact]
    public void IosClientsGetTheirOwnFolder()
    {
        new Marlow.Tools.Packing.Packer(new Marlow.Tools.Packing.PackOptions(_content.Content, _content.Output, ContentFolder.Key) { PlatformFolders = ["Android", "Ios"] }).Pack();

        Assert.Equal(_content.Out("Android/lobby_ui.asset3d"), _content.Out("Ios/lobby_ui.asset3d"));
        Assert.DoesNotContain("/Ios/", _content.OutText("files.txt"), StringComparison.Ordinal);
    }

    public void Dispose() => _content.Dispose();
}
