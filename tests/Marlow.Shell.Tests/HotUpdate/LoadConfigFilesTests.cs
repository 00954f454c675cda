/*
 * Checks how the downloaded lists are read and turned into the files each module still has to
 * fetch. A test uses ManifestFixture to store files.txt, gamelist.json or spriteAtlas.txt and to
 * place local files with their stored tags, and then calls LoadConfigFiles.Init, which reads them
 * all. The results are queried through static members, so a second Init in one test works on what
 * the first left behind. The last groups cover the JSON records on their own and the changes made
 * to the lists after Init.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate;

[Collection(ShellGlobals.Name)]
public sealed class LoadConfigFilesTests
{
    /// <summary>
    /// Holds three modules, in spite of its name. File a is shared by modules 1 and 2 with
    /// different lua flags, d is shared by 1 and 3, and module 3 has no other file.
    /// </summary>
    private const string TwoModules = """
        {"gameitem":[
          {"id":1,"loadscene":"Lobby","luapackage":"package_lobby","file":[{"lua":1,"name":"a.asset3d"},{"lua":0,"name":"d.asset3d"}]},
          {"id":2,"loadscene":"","luapackage":"package_fight","file":[{"lua":0,"name":"b.asset3d"},{"lua":0,"name":"a.asset3d"}]},
          {"id":3,"loadscene":"","luapackage":"","file":[{"lua":0,"name":"d.asset3d"}]}
        ]}
        """;

    /// <summary>
    /// 32 hex digits in mixed case, so it has the form of an MD5 tag. The one-letter tags used
    /// elsewhere do not, and the rule for keeping a partial file depends on that difference.
    /// </summary>
    private const string Md5 = "0123456789abcdef0123456789ABCDEF";

    /// <summary>
    /// Size and tag must both match for a file to count as installed; spaces round the listed tag
    /// do not matter. With an MD5 tag, a local file no longer than the listed size is kept unless a
    /// different tag is stored. "OLD" marks the start of another version and 12 bytes cannot be the
    /// start of a 10-byte file, so both are deleted.
    /// </summary>
    public static TheoryData<string, string?, string, bool, bool> InstalledCases => new()
    {
        // The local file (listed size 10), the stored tag, the listed tag, whether it must be downloaded, whether the local file stays.
        { "whole", "A", "A", false, true },
        { "whole", "A", " A ", false, true },
        { "whole", "B", "A", true, false },
        { "none", "A", "A", true, false },
        { "whole", null, "A", true, false },
        { "short", "A", "A", true, false },
        { "long", "A", "A", true, false },
        { "directory", "A", "A", true, false },
        // With an MD5 tag the end of a download checks the bytes, so what may be the start of this version stays to be resumed.
        { "short", null, Md5, true, true },
        { "short", Md5, Md5, true, true },
        { "whole", null, Md5, true, true },
        { "short", "OLD", Md5, true, false },
        { "long", null, Md5, true, false },
    };

    [Theory]
    [MemberData(nameof(InstalledCases))]
    public void AFileIsInstalledOnlyWithTheListedSizeAndTagAndOnlyAStartOfThisVersionIsKept(string local, string? storedTag, string listedTag, bool listed, bool kept)
    {
        using var fx = new ManifestFixture();
        var path = fx.Download("a.asset3d");
        switch (local)
        {
            case "whole" or "short" or "long":
                // The list gives 10 bytes, so these lengths are exact, too short (4) and too long
                // (12).
                fx.PlaceFile("a.asset3d", new string('x', local switch { "whole" => 10, "short" => 4, _ => 12 }));
                break;
            case "directory":
                Directory.CreateDirectory(path + "/inside");
                break;
        }

        // Null leaves the key out altogether, which is the state of a file whose download never
        // finished.
        if (storedTag != null)
        {
            fx.Installed("a.asset3d", storedTag);
        }

        fx.Store("files.txt", $"/Android/a.asset3d|{listedTag}|10\n");
        using var log = new LogLines();

        LoadConfigFiles.Init();

        Assert.Equal(listed, LoadConfigFiles.updateFilesTxt.Any(f => f.fileName == "a.asset3d"));
        Assert.Equal(listed ? 1 : 0, log.Count(LogLevel.Info, "加入待更新列表  a.asset3d"));
        Assert.Equal(kept, File.Exists(path));
        // A folder that occupies the file's name must be removed with its contents, or the
        // download could not create the file.
        Assert.False(Directory.Exists(path));

        // A file to download has no stored tag any more, whatever it had.
        Assert.Equal(!listed, Preferences.HasKey("a.asset3d"));
        Assert.Equal(listedTag.Trim(), LoadConfigFiles.GetFileItem("a.asset3d")?.md5);
        // Clearing away that folder must not take the download directory with it.
        Assert.True(Directory.Exists(fx.Env.DownloadDirectory));
    }

    [Fact]
    public void ModulesTakeTheOutdatedFilesTheirEntriesName()
    {
        using var fx = new ManifestFixture();
        // Four bytes and the tag D match the entry listed for d below, so it is the only file that
        // is up to date.
        fx.PlaceFile("d.asset3d", "dddd");
        fx.Installed("d.asset3d", "D");
        fx.StoreFileList(("a.asset3d", "A", 1), ("b.asset3d", "B", 2), ("c.asset3d", "C", 3), ("d.asset3d", "D", 4), ("lobby_a.asset3d", "LA", 5));
        fx.Store("gamelist.json", TwoModules);
        using var log = new LogLines();

        LoadConfigFiles.Init();

        // Names are matched by ending: "a.asset3d" also takes "lobby_a.asset3d".
        Assert.Equal(["a.asset3d", "lobby_a.asset3d"], LoadConfigFiles.CheckUpdateList(1)!.Select(f => f.fileName));
        // The order follows the module's own entries and not the file list: module 2 names b
        // before a.
        Assert.Equal(["b.asset3d", "a.asset3d", "lobby_a.asset3d"], LoadConfigFiles.CheckUpdateList(2)!.Select(f => f.fileName));
        Assert.True(LoadConfigFiles.CheckNeedUpdate(2));

        // Module 3's only file is up to date; c is listed but no module names it.
        Assert.False(LoadConfigFiles.CheckNeedUpdate(3));
        Assert.Null(LoadConfigFiles.CheckUpdateList(3));
        Assert.NotNull(LoadConfigFiles.GetFileItem("c.asset3d"));
        Assert.DoesNotContain(LoadConfigFiles.updateFiles.Values.SelectMany(l => l), f => f.fileName == "c.asset3d");
        // The number counts the modules that have something to download, 1 and 2, and not the
        // three modules in the list.
        Assert.Equal(1, log.Count(LogLevel.Info, "InitGameList : 2"));

        // One item shared by two modules: the later module's entry decides its flag.
        Assert.Same(LoadConfigFiles.CheckUpdateList(1)![0], LoadConfigFiles.CheckUpdateList(2)![1]);
        Assert.False(LoadConfigFiles.CheckUpdateList(1)![0].isLua);
        Assert.False(LoadConfigFiles.CheckUpdateList(2)![0].isLua);
    }

    /// <summary>
    /// Bytes are summed and divided by 1024 without a remainder. 1,024,000 gives exactly 1000 and
    /// stays in KB; 1,025,024 gives 1001, and 1001 / 1024 is shown as 0.98MB. 1023 rounds down to
    /// 0, two files of 1 MiB add up to 2.00MB, and a size that is not a number counts as 0.
    /// </summary>
    [Theory]
    [InlineData("512000", "500KB")]
    [InlineData("1024000", "1000KB")]
    [InlineData("1025024", "0.98MB")]
    [InlineData("2097152", "2.00MB")]
    [InlineData("1048576,1048576", "2.00MB")]
    [InlineData("1023", "0KB")]
    [InlineData("12x", "0KB")]
    public void TheUpdateSizeTextSwitchesToMegabytesAbove1000Kilobytes(string sizes, string expected)
    {
        using var fx = new ManifestFixture();
        var parts = sizes.Split(',');
        fx.Store("files.txt", string.Concat(parts.Select((s, i) => $"/Android/f{i}.asset3d|T|{s}\n")));
        // Names are matched by ending, so the bare ".asset3d" takes all the files generated above.
        fx.Store("gamelist.json", """{"gameitem":[{"id":1,"file":[{"lua":0,"name":".asset3d"}]}]}""");

        LoadConfigFiles.Init();

        Assert.Equal(expected, LoadConfigFiles.GetNeedUpdateSize(1));
    }

    [Fact]
    public void LoadingTheSameAtlasListTwiceLeavesEachAtlasOnceInItsBundle()
    {
        using var fx = new ManifestFixture();
        // The first two bundle names differ only in case and must become one lower-case key. The
        // carriage returns must not end up in the names, the blank line is ignored, and "broken"
        // has no separator and is rejected.
        fx.Store("spriteAtlas.txt", "common|Lobby_UI.asset3d\r\nicons|lobby_ui.asset3d\r\n\nfight|fight_ui.asset3d\r\nbroken\n");
        using var log = new LogLines();

        LoadConfigFiles.Init();
        LoadConfigFiles.Init();

        Assert.Equal(["common", "icons"], LoadConfigFiles.GetBundleSpriteAtlas("lobby_ui.asset3d"));
        Assert.Equal("lobby_ui.asset3d", LoadConfigFiles.GetSpriteAtlasBundleName("common"));
        Assert.Equal("fight_ui.asset3d", LoadConfigFiles.GetSpriteAtlasBundleName("fight"));
        // Atlas names keep their case, unlike bundle names, so "Common" is not found.
        Assert.Null(LoadConfigFiles.GetSpriteAtlasBundleName("Common"));
        Assert.Null(LoadConfigFiles.GetBundleSpriteAtlas("missing.asset3d"));
        Assert.Equal(2, log.Count(LogLevel.Info, "InitSpriteAtlasMaping : 2"));
        // One error for each Init. The bad line is reported each time, but the good lines around
        // it still count.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("\"broken\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void ALaterAtlasLineMovesTheAtlas()
    {
        using var fx = new ManifestFixture();
        fx.Store("spriteAtlas.txt", "common|a.asset3d\ncommon|b.asset3d\n");

        LoadConfigFiles.Init();

        // The lookup from atlas to bundle holds one bundle for each atlas, so the last line read
        // decides.
        Assert.Equal("b.asset3d", LoadConfigFiles.GetSpriteAtlasBundleName("common"));
    }

    [Fact]
    public void AnEmptyGameListKeepsThePreviousOneAndNoModuleNeedsAnUpdate()
    {
        using var fx = new ManifestFixture();
        fx.StoreFileList(("a.asset3d", "A", 1));
        fx.Store("gamelist.json", TwoModules);
        LoadConfigFiles.Init();
        var previous = LoadConfigFiles.gamelist;
        Assert.True(LoadConfigFiles.CheckNeedUpdate(1));

        // An empty text does not replace the game list already in memory, so the module's entry
        // can still be read. The lists of files to download are built anew by each Init, and with
        // no list to build from they stay empty.
        fx.Store("gamelist.json", "");
        LoadConfigFiles.Init();

        Assert.Same(previous, LoadConfigFiles.gamelist);
        Assert.False(LoadConfigFiles.CheckNeedUpdate(1));
        Assert.Equal("package_lobby", LoadConfigFiles.GetMoudleFileList(1)?.luapackage);
    }

    /// <summary>
    /// The cases fail at different depths: text that is not JSON, a root or member of the wrong
    /// kind, an id that is text, a fraction or too large for an int, wrong types inside a file
    /// entry, and text that breaks off early.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("""{"gameitem":{}}""")]
    [InlineData("""{"gameitem":[{"id":"1"}]}""")]
    [InlineData("""{"gameitem":[{"id":1.5}]}""")]
    [InlineData("""{"gameitem":[{"id":99999999999}]}""")]
    [InlineData("""{"gameitem":[{"id":1,"file":[{"lua":"1","name":"a.asset3d"}]}]}""")]
    [InlineData("""{"gameitem":[{"id":1,"file":[{"lua":1,"name":7}]}]}""")]
    [InlineData("""{"gameitem":[{"id":1,"file":[{"lua":1,"name":"a.asset3d"}""")]
    public void AMalformedGameListIsLoggedAndNoModuleNeedsAnUpdate(string text)
    {
        using var fx = new ManifestFixture();
        fx.StoreFileList(("a.asset3d", "A", 1));
        fx.Store("gamelist.json", text);
        using var log = new LogLines();

        LoadConfigFiles.Init();

        // No half-read list may be left: the last case contains one complete file entry before it
        // ends, and gamelist still has to be null.
        Assert.Null(LoadConfigFiles.gamelist);
        Assert.Empty(LoadConfigFiles.updateFiles);
        Assert.Null(LoadConfigFiles.GetMoudleFileList(1));
        Assert.Contains(log.Errors, e => e.StartsWith("gamelist.json", StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownMembersAreSkippedAndNullsReadAsEmpty()
    {
        var list = GameList.ToObject("""
            {"version":3,"gameitem":[null,{"id":1,"extra":true,"loadscene":null,"luapackage":"p","file":null},
              {"id":2,"file":[null,{"name":null,"lua":1}]}]}
            """);

        // Null entries in an array are dropped and null strings become empty, so code that walks
        // the list needs no null checks. A file entry with a null name is kept, with an empty
        // name.
        Assert.Equal([1, 2], list.gameitem.Select(g => g.id));
        Assert.Equal("", list.GetGameItem(1)!.loadscene);
        Assert.Empty(list.GetGameItem(1)!.file);
        Assert.Equal("", Assert.Single(list.GetGameItem(2)!.file).name);
    }

    [Fact]
    public void GameListRecordsRoundTripAsUnindentedJson()
    {
        var list = GameList.ToObject(TwoModules);

        var text = list.ToString();

        Assert.DoesNotContain('\n', text);
        // Writing, reading and writing again must give the same text, so nothing the records hold
        // is lost on the way.
        Assert.Equal(text, GameList.ToObject(text).ToString());
        Assert.Equal("""{"lua":1,"name":"a.asset3d"}""", list.GetGameItem(1)!.file[0].ToString());
        Assert.Equal(1, FileDetail.ToObject("""{"lua":1,"name":"x"}""").lua);
        Assert.Equal("Lobby", GameItem.ToObject(list.GetGameItem(1)!.ToString()).loadscene);
        Assert.Null(list.GetGameItem(4));
        Assert.NotNull(list.GetGameItem(2)!.GetFileInfo("b.asset3d"));
        // File names inside a module are compared with their case.
        Assert.Null(list.GetGameItem(2)!.GetFileInfo("B.asset3d"));
    }

    [Fact]
    public void ADuplicateModuleIdIsLoggedAndOnlyTheFirstCounts()
    {
        using var fx = new ManifestFixture();
        fx.StoreFileList(("a.asset3d", "A", 1), ("b.asset3d", "B", 1));
        fx.Store("gamelist.json", """{"gameitem":[{"id":1,"file":[{"lua":0,"name":"a.asset3d"}]},{"id":1,"file":[{"lua":0,"name":"b.asset3d"}]}]}""");
        using var log = new LogLines();

        LoadConfigFiles.Init();

        // Module 1 must not gain b from the second entry: entries with the same id are not
        // combined.
        Assert.Equal(["a.asset3d"], LoadConfigFiles.CheckUpdateList(1)!.Select(f => f.fileName));
        Assert.Contains(log.Errors, e => e.Contains("module id 1", StringComparison.Ordinal));
    }

    [Fact]
    public void FileListLinesWithoutThreeFieldsAreSkippedAndALaterLineReplacesAnEarlierOne()
    {
        using var fx = new ManifestFixture();
        // The lines have two fields, three with a carriage return, none, none, and four. Only the
        // first is rejected with an error; blank lines are passed over silently and a fourth field
        // is ignored.
        fx.Store("files.txt", "/Android/a.asset3d|A\n/Android/b.asset3d|B1|1\r\n\r\n\n/Android/b.asset3d|B2|2|extra\n");
        using var log = new LogLines();

        LoadConfigFiles.Init();

        Assert.Null(LoadConfigFiles.GetFileItem("a.asset3d"));
        Assert.Equal("files.txt: entry \"/Android/a.asset3d|A\" rejected: it needs three fields separated by \"|\"", Assert.Single(log.Errors));
        Assert.Equal(("B2", 2L), (LoadConfigFiles.GetFileItem("b.asset3d")!.md5, LoadConfigFiles.GetFileItem("b.asset3d")!.fileSize));
        // The list of files to download keeps both lines for b, the earlier with size 1 in front,
        // while the lookup by name returns the later one with size 2.
        Assert.Equal(2, LoadConfigFiles.updateFilesTxt.Count);
        Assert.Equal(1, LoadConfigFiles.updateFilesTxt[0].fileSize);
    }

    [Fact]
    public void FinishingAModuleDropsItsList()
    {
        using var fx = new ManifestFixture();
        fx.StoreFileList(("a.asset3d", "A", 1));
        fx.Store("gamelist.json", TwoModules);
        LoadConfigFiles.Init();

        LoadConfigFiles.MoudleUpdateFinish(1);

        // File a is outdated for both modules. Finishing module 1 removes only that module's list,
        // so module 2 still asks for a.
        Assert.False(LoadConfigFiles.CheckNeedUpdate(1));
        Assert.True(LoadConfigFiles.CheckNeedUpdate(2));
    }

    [Fact]
    public void AddingAModuleForcesItsListedFilesToDownloadAgain()
    {
        using var fx = new ManifestFixture();
        foreach (var (name, size) in new[] { ("a.asset3d", 10), ("d.asset3d", 20) })
        {
            fx.PlaceFile(name, new string('x', size));
            // The stored tags equal the listed ones, for example "A.ASSET3D", and the sizes match
            // too, so after Init nothing is outdated and whatever appears later comes from
            // AddNeedUpdateModule.
            fx.Installed(name, name.ToUpperInvariant());
        }

        fx.StoreFileList(("a.asset3d", "A.ASSET3D", 10), ("d.asset3d", "D.ASSET3D", 20));
        fx.Store("gamelist.json", TwoModules);
        LoadConfigFiles.Init();
        Assert.False(LoadConfigFiles.CheckNeedUpdate(1));

        LoadConfigFiles.AddNeedUpdateModule(1);
        // No module has this id; the call must do nothing, neither throwing nor creating an empty
        // list.
        LoadConfigFiles.AddNeedUpdateModule(42);

        var list = LoadConfigFiles.CheckUpdateList(1)!;
        Assert.Equal(["a.asset3d", "d.asset3d"], list.Select(f => f.fileName));
        // The flags are taken from module 1's own entries, where a has lua 1 and d has 0.
        Assert.Equal([true, false], list.Select(f => f.isLua));
        Assert.Equal([10L, 20L], list.Select(f => f.fileSize));
        // The stored tags are removed as well, so if the download is interrupted the files still
        // count as missing at the next start.
        Assert.False(Preferences.HasKey("a.asset3d"));
        Assert.False(Preferences.HasKey("d.asset3d"));
        Assert.False(LoadConfigFiles.CheckNeedUpdate(42));

        // Module 2 names b, which is not listed, and a: only a comes back.
        LoadConfigFiles.AddNeedUpdateModule(2);
        Assert.Equal(["a.asset3d"], LoadConfigFiles.CheckUpdateList(2)!.Select(f => f.fileName));
    }

    [Fact]
    public void LookupsWithoutAGameListGiveNothing()
    {
        using var fx = new ManifestFixture();

        // Nothing has been stored, so all the lists are absent. The lookups below must answer with
        // null, "0KB" or false, and adding a module must pass without an exception.
        LoadConfigFiles.Init();

        Assert.Null(LoadConfigFiles.GetMoudleFileList(1));
        Assert.Null(LoadConfigFiles.GetFileItem("a.asset3d"));
        Assert.Equal("0KB", LoadConfigFiles.GetNeedUpdateSize(1));
        LoadConfigFiles.AddNeedUpdateModule(1);
        Assert.False(LoadConfigFiles.CheckNeedUpdate(1));
    }
}
