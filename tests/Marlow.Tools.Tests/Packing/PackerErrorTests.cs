/*
 * Damages the sample content folder in known ways and checks how the packer reports it and what it
 * leaves on disk. Two tables pair a change to the folder with the text it must cause: Cases holds
 * fragments of problems that stop a pack, CheckCases holds whole lines from the content checks,
 * the kind that WarnOnly turns into warnings. The theories over these tables receive a case name,
 * look the pair up, apply the change to their own ContentFolder and inspect the PackException. The
 * remaining tests cover warn-only packs, several problems at once, an earlier output, refused
 * output folders and refused keys.
 */
using Marlow.Tools.Packing;

namespace Marlow.Tools.Tests.Packing;

/// <summary>
/// No xunit collection is named here, so these tests may run in parallel with other test classes.
/// They replace no static settings, and a new case must not do so either.
/// </summary>
public sealed class PackerErrorTests : IDisposable
{
    /// <summary>
    /// Maps a case name to a change and a fragment of the expected problem. Many changes replace a
    /// piece of SampleModules, and Replace returns the text as it was when the piece is absent: the
    /// folder then stays good, the pack succeeds and Assert.Throws fails. So the sample and these
    /// entries have to change together. Some entries also pin down how names compare. For example,
    /// adding "FIGHT_UI.asset3d" beside "fight_ui" counts as listing fight_ui.asset3d twice, so
    /// neither letter case nor a missing extension makes a module's bundle name different.
    /// </summary>
    private static readonly Dictionary<string, (Action<ContentFolder> Break, string Expected)> Cases = new()
    {
        ["duplicate script file name"] = (c => c.Write("lua/FrameWork/Other/util.lua", "return 2"), "duplicate file name \"util.lua\" in bundle framework.asset3d"),
        ["duplicate resource path by case"] = (c => c.Write("res/Lobby/Resources/UI/panel.txt", "again"), "duplicate file name \"assets/resproject/lobby/resources/ui/panel.txt\""),
        ["module file missing"] = (c => c.Write("modules.json", ContentFolder.SampleModules.Replace("\"fight_ui\"", "\"fight_map\"")), "module 2: lists fight_map.asset3d, which the content folder does not make"),
        ["module file listed twice"] = (c => c.Write("modules.json", ContentFolder.SampleModules.Replace("\"fight_ui\"", "\"fight_ui\", \"FIGHT_UI.asset3d\"")), "module 2: lists fight_ui.asset3d more than once"),
        ["package configuration missing"] = (c => c.Delete("lua/package_fight/mconfig.json"), "has no lua/package_fight/mconfig.json"),
        ["package configuration without init"] = (c => c.Write("lua/package_fight/mconfig.json", """{"start":"x"}"""), "\"init\" is a string"),
        ["package configuration not JSON"] = (c => c.Write("lua/package_fight/mconfig.json", "{init:"), "lua/package_fight/mconfig.json:1:2: not valid JSON"),
        ["init module missing"] = (c => c.Delete("lua/package_fight/Main/Init.lua"), "its init module \"Main.Init\" has no script lua/package_fight/Main/Init.lua"),
        ["package bundle not loaded"] = (c => c.Write("modules.json", ContentFolder.SampleModules.Replace("[\"package_fight\", \"fight_ui\"]", "[\"fight_ui\"]")), "lives in package_fight.asset3d, which neither this module nor the base module lists"),
        ["scene missing"] = (c => c.Delete("res/Lobby/Resources/Scenes/Lobby.scene"), "module 1: lists lobby_scenes.asset3d, which the content folder does not make"),
        ["scene not in the bundles"] = (c => c.Write("modules.json", ContentFolder.SampleModules.Replace("\"loadscene\": \"Lobby\"", "\"loadscene\": \"Arena\"")), "its scene \"Arena\" is in none of its bundles"),
        ["module list missing"] = (c => c.Delete("modules.json"), "the module list is missing"),
        ["module list not JSON"] = (c => c.Write("modules.json", "{\"modules\": ["), "modules.json:1:14: not valid JSON"),
        ["module list without base module"] = (c => c.Write("modules.json", ContentFolder.SampleModules.Replace("\"id\": 1,", "\"id\": 3,")), "module 1, the base module"),
        ["module id twice"] = (c => c.Write("modules.json", ContentFolder.SampleModules.Replace("\"id\": 2,", "\"id\": 1,")), "module id 1 is listed more than once"),
        ["module id not an integer"] = (c => c.Write("modules.json", ContentFolder.SampleModules.Replace("\"id\": 2,", "\"id\": \"2\",")), "modules[1]: \"id\" must be an integer"),
        ["resource version malformed"] = (c => c.Write("modules.json", ContentFolder.SampleModules.Replace("1.0.3", "1.0")), "\"resVersion\" must have three dot-separated parts"),
        ["unknown member"] = (c => c.Write("modules.json", ContentFolder.SampleModules.Replace("\"packaged\"", "\"packed\"")), "unknown member \"packed\""),
        ["packaged module unknown"] = (c => c.Write("modules.json", ContentFolder.SampleModules.Replace("[1]", "[1, 9]")), "\"packaged\" names 9"),
        ["script not UTF-8"] = (c => c.Write("lua/FrameWork/Base/Bad.lua", [0x2D, 0x2D, 0xC3, 0x28]), "lua/FrameWork/Base/Bad.lua: not valid UTF-8"),
        ["script with another extension"] = (c => c.Write("lua/FrameWork/notes.txt", "x"), "lua/FrameWork/notes.txt: the script loader reads only .lua, .json and .pb"),
        ["dotted script name"] = (c => c.Write("lua/FrameWork/Base/ui.panel.lua", "x"), "lua/FrameWork/Base/ui.panel.lua: a \".\""),
        ["dotted script folder"] = (c => c.Write("lua/FrameWork/v1.2/x.lua", "x"), "lua/FrameWork/v1.2/x.lua: a \".\""),
        ["descriptor set with the marker"] = (c => c.Write("lua/FrameWork/Proto/odd.pb", "AKL\u0001"u8.ToArray()), "odd.pb: begins with the scramble marker"),
        ["resource outside a group"] = (c => c.Write("res/Lobby/Resources/loose.txt", "x"), "res/Lobby/Resources/loose.txt: resources go in"),
        ["resource outside Resources"] = (c => c.Write("res/Lobby/Other/x.txt", "x"), "res/Lobby/Other/x.txt: resources go in"),
        ["project folder with underscore"] = (c => c.Write("res/Lob_by/Resources/UI/x.txt", "x"), "the project folder \"Lob_by\" contains \"_\""),
        ["resource with two dots"] = (c => c.Write("res/Lobby/Resources/UI/font.fnt.bytes", "x"), "font.fnt.bytes: a \".\""),
        ["atlas texture missing"] = (c => c.Delete("res/Lobby/Resources/UI/common.png"), "names the texture \"common.png\", which is not beside it"),
        ["atlas not JSON"] = (c => c.Write("res/Lobby/Resources/UI/common.spriteatlas", "{"), "common.spriteatlas: not valid JSON"),
        ["atlas name twice"] = (c => { c.Write("res/Fight/Resources/UI/common.spriteatlas", c.Read("res/Lobby/Resources/UI/common.spriteatlas")); c.Write("res/Fight/Resources/UI/common.png", c.Read("res/Lobby/Resources/UI/common.png")); }, "sprite atlas \"common\" is in both"),
        ["script and resource bundle share a name"] = (c => c.Write("lua/lobby_ui/x.lua", "x"), "belongs to the bundle lobby_ui.asset3d"),
        ["unreadable input"] = (c => File.CreateSymbolicLink(Path.Combine(c.Content, "lua", "FrameWork", "gone.lua"), Path.Combine(c.Root, "nowhere.lua")), "lua/FrameWork/gone.lua: cannot be read"),
        ["remote image of another kind"] = (c => c.Write("cdn/banner/news.gif", "GIF89a"), "cdn/banner/news.gif: remote images must be .png, .jpg or .jpeg files"),
        ["hidden drawn remote image"] = (c => c.Write("images.json", """{ "images": [ { "file": "cdn/.news.png", "width": 2, "height": 2, "draw": [] } ] }"""),
            "cdn/.news.png: a folder or file name begins with \".\""),
        ["remote image both a file and drawn"] = (c =>
        {
            // Both writes are needed, because the clash is between a file on disk and an
            // images.json entry that draws the same path.
            c.Write("cdn/news.png", "x");
            c.Write("images.json", """{ "images": [ { "file": "cdn/news.png", "width": 2, "height": 2, "draw": [ { "gradient": ["#000000", "#ffffff"] } ] } ] }""");
        }, "cdn/news.png: is both a file and drawn"),
        ["hidden drawn built-in resource"] = (c => c.Write("images.json", """{ "images": [ { "file": "builtin/map/1/.grass.png", "width": 2, "height": 2, "draw": [] } ] }"""),
            "builtin/map/1/.grass.png: a folder or file name begins with \".\""),
        ["built-in resource with two dots"] = (c => c.Write("builtin/map/1/grass.old.png", "x"), "builtin/map/1/grass.old.png: a folder or file name"),
        ["built-in resources differing only in their extension"] = (c => { c.Write("builtin/map/1/grass.png", "x"); c.Write("builtin/map/1/Grass.jpg", "y"); },
            "builtin/map/1/Grass.jpg and builtin/map/1/grass.png: built-in resources are found by their path without extension"),
        ["nothing to pack"] = (c => { Directory.Delete(Path.Combine(c.Content, "lua"), true); Directory.Delete(Path.Combine(c.Content, "res"), true); }, "nothing to pack"),
    };

    // What the content checks find, each the one problem of an otherwise good folder, as "file:line:column: message".
    internal static readonly Dictionary<string, (Action<ContentFolder> Break, string Expected)> CheckCases = new()
    {
        ["Lua syntax error"] = (c => c.Write("lua/FrameWork/Base/Util.lua", "local M = {}\nfunction M.hello() return 1 + end\nreturn M\n"),
            "lua/FrameWork/Base/Util.lua:2:31: unexpected symbol near 'end'"),
        ["script JSON not strict"] = (c => c.Write("lua/package_lobby/levels.json", "{\n  \"a\": 1,\n}"),
            "lua/package_lobby/levels.json:3:1: not valid JSON: The JSON object contains a trailing comma at the end which is not supported in this mode."),
        ["scene not JSON"] = (c => c.Write("res/Lobby/Resources/Scenes/Lobby.scene", "{ \"format\": \"marlow.scene\",\n  \"objects\": [ { \"name\": } ] }"),
            "res/Lobby/Resources/Scenes/Lobby.scene:2:26: not valid JSON: '}' is an invalid start of a value."),
        ["misspelt component type"] = (c => c.Write("res/Lobby/Resources/Scenes/Lobby.scene", ContentFolder.LobbyScene.Replace("Marlow.Engine.UI.Canvas", "Marlow.Engine.UI.Canvs")),
            "res/Lobby/Resources/Scenes/Lobby.scene:4:7: no loaded component type is named \"Marlow.Engine.UI.Canvs\" (did you mean Marlow.Engine.UI.Canvas?)"),
        ["misspelt field"] = (c => c.Write("res/Lobby/Resources/Scenes/Lobby.scene", ContentFolder.LobbyScene.Replace("\"renderMode\"", "\"rendermode\"")),
            "res/Lobby/Resources/Scenes/Lobby.scene:4:54: Canvas has no stored field \"rendermode\" (did you mean renderMode?)"),
        ["value of the wrong kind"] = (c => c.Write("res/Lobby/Resources/Scenes/Lobby.scene", ContentFolder.LobbyScene.Replace("\"ScreenSpaceOverlay\"", "\"Overlay\"")),
            "res/Lobby/Resources/Scenes/Lobby.scene:4:54: expected one of ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace, found \"Overlay\""),
        ["missing atlas sprite"] = (c => c.Write("res/Lobby/Resources/Scenes/Lobby.scene", ContentFolder.LobbyScene.Replace("btn_ok", "btn_yes")),
            "res/Lobby/Resources/Scenes/Lobby.scene:5:53: the sprite atlas \"common\" has no sprite \"btn_yes\""),
        ["missing atlas"] = (c => c.Write("res/Lobby/Resources/Scenes/Lobby.scene", ContentFolder.LobbyScene.Replace("\"common\"", "\"icons\"")),
            "res/Lobby/Resources/Scenes/Lobby.scene:5:53: no sprite atlas \"icons\" in the content folder (atlases are the .spriteatlas files under res/)"),
        ["missing image"] = (c => c.Write("res/Lobby/Resources/Scenes/Lobby.scene", ContentFolder.LobbyScene.Replace("{ \"atlas\": \"common\", \"sprite\": \"btn_ok\" }", "{ \"asset\": \"Assets/ResProject/Lobby/Resources/UI/bg.png\" }")),
            "res/Lobby/Resources/Scenes/Lobby.scene:5:53: no bundle of the content folder holds a Sprite \"Assets/ResProject/Lobby/Resources/UI/bg.png\""),
        ["image of another bundle without its project path"] = (c => c.Write("res/Lobby/Resources/Scenes/Lobby.scene", ContentFolder.LobbyScene.Replace("{ \"atlas\": \"common\", \"sprite\": \"btn_ok\" }", "{ \"asset\": \"UI/common.png\" }")),
            "res/Lobby/Resources/Scenes/Lobby.scene:5:53: lobby_scenes.asset3d holds no Sprite \"UI/common.png\" (a name without \"Assets/\" is looked up in the document's own bundle only)"),
        ["reference to a missing id"] = (c => c.Write("res/Lobby/Resources/Scenes/Lobby.scene", ContentFolder.LobbyScene.Replace("\"renderMode\": \"ScreenSpaceOverlay\"", "\"worldCamera\": { \"ref\": 9 }")),
            "res/Lobby/Resources/Scenes/Lobby.scene:4:54: no object or component of this document has the id 9"),
        ["Lua component without its script"] = (c => c.Write("res/Lobby/Resources/UI/Hero.prefab", """
            { "format": "marlow.template", "version": 1, "root": { "name": "Hero", "components": [
              { "type": "Marlow.Shell.LuaBridge.LuaComponent", "fields": { "m_LuaScriptFile": "package_lobby/Hero.lua" } } ] } }
            """), "res/Lobby/Resources/UI/Hero.prefab:2:64: the Lua module \"package_lobby.Hero\" has no script (the loader looks for Hero.lua in the script bundle package_lobby.asset3d, made from lua/<package_lobby>/)"),
        ["template without a name"] = (c => c.Write("res/Lobby/Resources/UI/Hero.prefab", "{ \"format\": \"marlow.template\", \"root\": { \"components\": [] } }"),
            "res/Lobby/Resources/UI/Hero.prefab:1:32: every object needs a \"name\" string"),
        ["base module without the bootstrap"] = (c => c.Delete("lua/FrameWork/Base/BaseRequire.lua"),
            "modules.json:8:7: the base module brings no script lua/FrameWork/Base/BaseRequire.lua in its bundles; the Lua host requires \"FrameWork/Base/BaseRequire\" when it starts (marlow new writes one)"),
        ["base module without the clean-up"] = (c => c.Delete("lua/FrameWork/Base/LuaDispose.lua"),
            "modules.json:8:7: the base module brings no script lua/FrameWork/Base/LuaDispose.lua in its bundles; the Lua host requires \"FrameWork/Base/LuaDispose\" when it stops (marlow new writes one)"),
    };

    /// <summary>
    /// xunit makes a new instance for each theory row, so the damage done by one case does not
    /// reach the next.
    /// </summary>
    private readonly ContentFolder _content = new();

    /// <summary>
    /// MemberData needs a public static member, while the tables themselves are not public. The
    /// rows are plain strings rather than delegates, which lets a test runner list and select the
    /// cases one by one.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// PackCommandTests reads this list too, through MemberType, so an entry added to CheckCases is
    /// also run through the command and has to end there with exit code 1 and the same line.
    /// </summary>
    public static TheoryData<string> CheckCaseNames => [.. CheckCases.Keys];

    [Theory]
    [MemberData(nameof(CheckCaseNames))]
    public void AContentCheckFindsTheProblemAtItsLineAndColumn(string name)
    {
        // Lines and columns count from 1. In the Lua syntax case the second line is "function
        // M.hello() return 1 + end", where 30 characters stand before "end", hence 2:31. A problem
        // with a value inside a document can be placed at its property name: in the template
        // without a name, "root" begins at column 32 of the single line, hence 1:32.
        var (breakIt, expected) = CheckCases[name];
        breakIt(_content);

        var error = Assert.Throws<PackException>(() => _content.Pack());

        // Assert.Single demands exactly one problem and returns it, and the comparison covers the
        // whole line. A change that sets off a second problem therefore fails here, even when the
        // expected line is among the results.
        Assert.Equal(expected, Assert.Single(error.Problems));
        Assert.False(Directory.Exists(_content.Output));
    }

    [Fact]
    public void WarnOnlyPacksAnywayAndReportsTheFindingsAsWarnings()
    {
        // One finding comes from a script and one from a scene, so the test also shows that the
        // first finding does not keep the second from being reported.
        _content.Write("lua/FrameWork/Base/Util.lua", "return {");
        _content.Write("res/Lobby/Resources/Scenes/Lobby.scene", ContentFolder.LobbyScene.Replace("btn_ok", "btn_yes"));

        // WarnOnly is set on PackOptions, so this test builds the Packer itself instead of going
        // through ContentFolder.Pack.
        var result = new Packer(new PackOptions(_content.Content, _content.Output, ContentFolder.Key) { WarnOnly = true }).Pack();

        // The warnings are sorted first, so the test does not depend on the order in which the
        // checks report; in ordinal order "lua/" comes before "res/".
        Assert.Equal(["lua/FrameWork/Base/Util.lua:1:9: unexpected symbol near <eof>", "res/Lobby/Resources/Scenes/Lobby.scene:5:53: the sprite atlas \"common\" has no sprite \"btn_yes\""],
            result.Warnings.Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(_content.Output, "files.txt")));
    }

    [Fact]
    public void WarnOnlyDoesNotPackWhatCannotBePacked()
    {
        _content.Write("lua/FrameWork/Base/Util.lua", "return {");
        // The syntax finding above can be let through as a warning. A package without its
        // mconfig.json cannot be packed at all, so this problem has to stop the pack even with
        // WarnOnly.
        _content.Delete("lua/package_fight/mconfig.json");

        var error = Assert.Throws<PackException>(() => new Packer(new PackOptions(_content.Content, _content.Output, ContentFolder.Key) { WarnOnly = true }).Pack());

        // The two kinds stay apart: Problems holds the one thing that stopped the pack, while the
        // finding travels in Warnings of the same exception, where a caller can still show it.
        Assert.Contains("has no lua/package_fight/mconfig.json", Assert.Single(error.Problems), StringComparison.Ordinal);
        Assert.Equal(["lua/FrameWork/Base/Util.lua:1:9: unexpected symbol near <eof>"], error.Warnings);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ABrokenContentFolderFailsWithAClearProblemAndWritesNothing(string name)
    {
        var (breakIt, expected) = Cases[name];
        breakIt(_content);

        var error = Assert.Throws<PackException>(() => _content.Pack());

        // Expected is a fragment and other problems may stand beside it, so this looks for one
        // match instead of comparing the list as AContentCheckFindsTheProblemAtItsLineAndColumn
        // does. The match is ordinal, so letter case counts.
        Assert.Contains(error.Problems, p => p.Contains(expected, StringComparison.Ordinal));
        // The message has to carry the problem as well, for a caller that prints nothing else of
        // the exception.
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_content.Output));
        // Looks in the root for entries whose names begin with ".out", so a failed pack that left
        // such a work folder or file behind is caught too.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_content.Root), e => Path.GetFileName(e).StartsWith(".out", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryProblemIsReportedInOneGo()
    {
        // Three unrelated mistakes: a script folder file with an extension the loader does not
        // read, a package without its configuration, and a resource outside a group. Each one is
        // also a case of its own in Cases.
        _content.Write("lua/FrameWork/notes.txt", "x");
        _content.Delete("lua/package_fight/mconfig.json");
        _content.Write("res/Lobby/Resources/loose.txt", "x");

        var error = Assert.Throws<PackException>(() => _content.Pack());

        // The count is exact: fewer would mean that the packer stopped early, more that one
        // mistake was reported twice.
        Assert.Equal(3, error.Problems.Count);
    }

    [Fact]
    public void AFailedPackLeavesThePreviousOutputAsItWas()
    {
        // This first pack has to succeed, so that there is an earlier output for the failing one
        // to leave alone.
        _content.Pack();
        var before = Snapshot(_content.Output);
        _content.Delete("lua/package_fight/Main/Init.lua");

        Assert.Throws<PackException>(() => _content.Pack());

        // The dictionaries are compared by content, so a file that was added, removed or changed
        // by the failed pack shows up here.
        Assert.Equal(before, Snapshot(_content.Output));
    }

    [Theory]
    [InlineData("inside the content folder")]
    [InlineData("a folder that is not a pack")]
    [InlineData("a file")]
    public void AnUnsafeOutputFolderIsRefused(string kind)
    {
        // Turns the row into a path: "out" within the content folder, or "mine" directly in the
        // root. Two rows share the second path, and the setup below makes it either a folder
        // holding a foreign file or a plain file.
        var output = kind switch
        {
            "inside the content folder" => Path.Combine(_content.Content, "out"),
            _ => Path.Combine(_content.Root, "mine"),
        };
        // The row for a path within the content folder gets no setup. Nothing exists there yet, so
        // its position alone has to be enough for the refusal.
        if (kind == "a folder that is not a pack")
        {
            Directory.CreateDirectory(output);
            File.WriteAllText(Path.Combine(output, "thesis.txt"), "precious");
        }
        else if (kind == "a file")
        {
            File.WriteAllText(output, "precious");
        }

        Assert.Throws<PackException>(() => _content.Pack(output));

        // The refusal has to come before anything is deleted or written. What existed must keep
        // its text, read from the output path itself when that is a file and from thesis.txt
        // within it otherwise. Where nothing existed, no folder may appear.
        if (kind != "inside the content folder")
        {
            Assert.Equal("precious", File.ReadAllText(kind == "a file" ? output : Path.Combine(output, "thesis.txt")));
        }
        else
        {
            Assert.False(Directory.Exists(output));
        }
    }

    [Theory]
    [InlineData("Zq")]
    [InlineData("\u4e00bc-long-enough")]
    public void AnUnusableKeyIsRefused(string key)
    {
        // One key has just two characters; the other is longer but begins with a character outside
        // ASCII. Both are refused through Problems like bad content, not with an argument
        // exception.
        var error = Assert.Throws<PackException>(() => new Packer(new PackOptions(_content.Content, _content.Output, key)).Pack());

        Assert.Contains("scramble key", Assert.Single(error.Problems), StringComparison.Ordinal);
        // The refused key must not be repeated in the message. "Zq" suits this check because the
        // pair hardly occurs in ordinary words, so a match would point to the key itself.
        Assert.DoesNotContain(key, error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Maps the full path of every file under the root to its bytes as hex text. Strings compare by
    /// content, which byte arrays do not do by themselves, so two snapshots can be compared
    /// directly. Empty folders and file times are not captured. The whole output is read into
    /// memory, which suits a small sample folder.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => Convert.ToHexString(File.ReadAllBytes(f)));
}
