/*
 * Exercises how a game module is entered, released, deleted and has its bundles loaded, through
 * MoudleManager and GameHelpUtil. A test writes packages or bundles and a game list into its
 * ModuleWorld, starts Lua where an init object is needed, makes the call and then reads static
 * state such as the current init table, the kept tables and the current module number. Packages
 * are written before StartLua, and bundle mode is switched on before resources are loaded. That
 * static state is shared by the process, so the class belongs to a collection, whose tests xUnit
 * does not run in parallel with one another.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Lua.Runtime;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Resources;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>Game modules: entering, the package init object, its release, deleting a module's files, resource loading.</summary>
[Collection(RunAlone.Name)]
public sealed class MoudleManagerTests : IDisposable
{
    private readonly ModuleWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Null both for a missing table and for a name that is not a string, so a cleared init object
    /// compares equal to null.
    /// </summary>
    private static string? NameOf(LuaTableRef? table) => table?["name"] as string;

    /// <summary>
    /// Lua integers arrive as long; -1 stands for no table or no number, which cannot be mistaken
    /// for a real count of 1 or 2.
    /// </summary>
    private static long MadeOf(LuaTableRef? table) => table?["made"] is long made ? made : -1;

    [Fact]
    public void DoModuleInit_twice_with_releaseDestory_false_keeps_the_first_and_makes_the_second_current()
    {
        _world.WritePackage("package_share");
        _world.StartLua();

        MoudleManager.DoModuleInit("package_share", false);
        MoudleManager.DoModuleInit("package_share", false);

        // The kept entry is still the object made first, while the current one is the second, so
        // the second call runs the package again without overwriting what was kept.
        Assert.Equal(1, MadeOf(MoudleManager.notReleaseLuaTable["package_share"]));
        Assert.Equal(2, MadeOf(GameManager.Instance.MInitLuaTable));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void DoModuleInit_with_releaseDestory_true_keeps_nothing()
    {
        _world.WritePackage("package_game");
        _world.StartLua();

        MoudleManager.DoModuleInit("package_game");

        Assert.Equal("package_game", NameOf(GameManager.Instance.MInitLuaTable));
        // The call above leaves out the second argument, so this also pins its default: nothing is
        // kept unless false is passed.
        Assert.Empty(MoudleManager.notReleaseLuaTable);
    }

    /// <summary>Configuration text (null = no file) and whether the current init object survives.</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("{ \"init\": \"\" }", true)]
    [InlineData("{ \"init\": \"Missing\" }", true)]
    [InlineData("not json", false)]
    [InlineData("{ \"other\": 1 }", false)]
    [InlineData("{ \"init\": 5 }", false)]
    public void A_bad_configuration_keeps_or_clears_the_current_init_object(string? config, bool kept)
    {
        _world.WritePackage("package_old");
        // A null config writes no file at all, which is a different case from a file that cannot
        // be used.
        if (config != null)
        {
            _world.Host.WriteScript("package_bad/mconfig.json", config);
        }

        _world.StartLua();
        MoudleManager.DoModuleInit("package_old");

        MoudleManager.DoModuleInit("package_bad");

        // A missing file or an init of "Missing" leaves package_old current. Text that is not
        // JSON, lacks init or gives the number 5 clears it, so NameOf returns null.
        Assert.Equal(kept ? "package_old" : null, NameOf(GameManager.Instance.MInitLuaTable));
    }

    [Fact]
    public void ReleaseModuleInit_calls_gc_with_the_object_and_clears_it()
    {
        _world.WritePackage("package_game", "function o:gc() Released = self.name end");
        _world.StartLua();
        MoudleManager.DoModuleInit("package_game");
        // Held before the release, because the property is null afterwards and IsReleased could
        // not be read through it.
        var table = GameManager.Instance.MInitLuaTable!;

        MoudleManager.ReleaseModuleInit();

        // The script's gc copies self.name into this global, which shows both that it ran and that
        // it was given the init object as self.
        Assert.Equal("package_game", _world.Lua.GetGlobal<string>("Released"));
        Assert.Null(GameManager.Instance.MInitLuaTable);
        Assert.True(table.IsReleased);
    }

    [Fact]
    public void ReleaseModuleInit_without_gc_releases_without_a_call()
    {
        _world.WritePackage("package_game");
        _world.StartLua();
        MoudleManager.DoModuleInit("package_game");
        var table = GameManager.Instance.MInitLuaTable!;

        MoudleManager.ReleaseModuleInit();
        // The second call finds no current object and must do nothing: no exception and no logged
        // error.
        MoudleManager.ReleaseModuleInit();

        Assert.Null(GameManager.Instance.MInitLuaTable);
        Assert.True(table.IsReleased);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_failing_gc_is_logged_as_information_and_the_object_stays()
    {
        _world.WritePackage("package_game", "function o:gc() error('gc broke') end");
        _world.StartLua();
        MoudleManager.DoModuleInit("package_game");

        MoudleManager.ReleaseModuleInit();

        // The error escapes neither to the caller nor to the error log, and because gc did not
        // finish, the table is still current and readable.
        Assert.Equal("package_game", NameOf(GameManager.Instance.MInitLuaTable));
        Assert.Contains(_world.Host.World.Lines(LogLevel.Info), line => line.Contains("gc broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Releasing_a_kept_package_object_leaves_the_kept_reference_usable()
    {
        _world.WritePackage("package_share");
        _world.StartLua();
        MoudleManager.DoModuleInit("package_share", false);

        MoudleManager.ReleaseModuleInit();

        Assert.Null(GameManager.Instance.MInitLuaTable);
        // The kept table and the current one are separate references to the package's object;
        // reading a field here shows that releasing one did not end the other.
        Assert.Equal("package_share", NameOf(MoudleManager.notReleaseLuaTable["package_share"]));
    }

    [Fact]
    public void DeleteMoudleFile_of_a_module_whose_files_are_gone_still_marks_it_for_download()
    {
        // The number beside each file name gives its kind: 1 for a script bundle, 0 for a resource
        // bundle.
        ModuleWorld.UseGameList(ModuleWorld.Module(3, "package_three", "", ("lua_three.asset3d", 1), ("res_three.asset3d", 0)));
        LoadConfigFiles.fileListItems["lua_three.asset3d"] = new FileItem("lua_three.asset3d", "aa", 10, true);
        LoadConfigFiles.fileListItems["res_three.asset3d"] = new FileItem("res_three.asset3d", "bb", 20);
        // Checked first so that the change to true below can only come from the delete. Neither
        // bundle was written to disk, so the marking must not depend on a file having been
        // removed.
        Assert.False(LoadConfigFiles.CheckNeedUpdate(3));

        MoudleManager.DeleteMoudleFile(3);

        Assert.True(LoadConfigFiles.CheckNeedUpdate(3));
    }

    [Fact]
    public void DeleteMoudleFile_deletes_both_kinds_of_file()
    {
        ModuleWorld.UseGameList(ModuleWorld.Module(3, "", "", ("lua_three.asset3d", 1), ("res_three.asset3d", 0)));
        var files = new[] { _world.WriteBundle("lua_three.asset3d"), _world.WriteBundle("res_three.asset3d") };

        MoudleManager.DeleteMoudleFile(3);

        Assert.All(files, file => Assert.False(File.Exists(file)));
    }

    [Fact]
    public void Entering_an_out_of_date_module_queues_its_download_and_stays_in_the_lobby()
    {
        ModuleWorld.UseGameList(ModuleWorld.Module(4, "package_four"));
        // A pending entry under the module's number is what makes it out of date; the up-to-date
        // test below enters module 4 without adding one.
        LoadConfigFiles.updateFiles[4] = [new FileItem("res_four.asset3d", "cc", 30)];

        GameHelpUtil.LoadSomeModule(4);

        Assert.True(ResDownLoadManager.Instance.IsDownLoading(4));
        // Module 1 is the lobby. The number must not move to 4 while the download is still queued.
        Assert.Equal(1, MoudleManager.currentMoudle);
        Assert.Contains("   需要更新  4", _world.Host.World.Lines(LogLevel.Info));
    }

    [Fact]
    public void Entering_an_up_to_date_module_in_plain_mode_makes_its_init_object_and_enters_it()
    {
        _world.WritePackage("package_four");
        ModuleWorld.UseGameList(ModuleWorld.Module(4, "package_four"));
        _world.StartLua();

        GameHelpUtil.LoadSomeModule(4);

        Assert.Equal(4, MoudleManager.currentMoudle);
        Assert.Equal("package_four", NameOf(GameManager.Instance.MInitLuaTable));
        Assert.Contains("   不需要更新  4", _world.Host.World.Lines(LogLevel.Info));
    }

    [Fact]
    public void LoadResMoudle_in_plain_resource_mode_never_calls_back()
    {
        ModuleWorld.UseGameList(ModuleWorld.Module(2, "", "", ("res_two.asset3d", 0)));
        var called = false;

        MoudleManager.LoadResMoudle(2, () => called = true);

        // Checking straight after the call is enough, since in the bundle-mode tests below the
        // callback has already run when the call returns.
        Assert.False(called);
    }

    /// <summary>Filter, and which of the module's resource bundles load (the script bundle never does).</summary>
    [Theory]
    [InlineData(null, "res_two_a.asset3d res_two_b.asset3d")]
    [InlineData("_b", "res_two_a.asset3d")]
    [InlineData("x,_a", "res_two_b.asset3d")]
    [InlineData("", "")]
    public void LoadResMoudle_loads_the_resource_bundles_the_filter_lets_through(string? filter, string expected)
    {
        // Set before loading, because in plain resource mode the callback would not come and
        // nothing could be counted.
        AppConfig.ResBundleMode = true;
        ModuleWorld.UseGameList(ModuleWorld.Module(2, "", "", ("lua_two.asset3d", 1), ("res_two_a.asset3d", 0), ("res_two_b.asset3d", 0)));
        foreach (var name in new[] { "lua_two.asset3d", "res_two_a.asset3d", "res_two_b.asset3d" })
        {
            _world.WriteBundle(name, LuaHostWorld.Text("x.txt", name));
        }

        var called = 0;
        if (filter == null)
        {
            MoudleManager.LoadResMoudle(2, () => called++);
        }
        else
        {
            // The filter names what to leave out, as comma-separated pieces of file names: "_b"
            // drops res_two_b, and "x,_a" drops res_two_a although "x," matches neither way as a
            // whole.
            MoudleManager.LoadResMoudleFilter(2, filter, () => called++);
        }

        // One callback for the whole request, not one per bundle, even when two are loaded.
        Assert.Equal(1, called);
        Assert.Equal(expected, string.Join(' ', ResouseManager.GetSceneObjs().Keys));
    }

    [Fact]
    public void LoadResMoudle_of_an_unknown_module_still_calls_back()
    {
        AppConfig.ResBundleMode = true;
        var called = false;

        MoudleManager.LoadResMoudle(9, () => called = true);

        // With nothing to load the callback still has to come, or a caller waiting on it would
        // never go on.
        Assert.True(called);
    }

    [Fact]
    public void BackToLobby_unloads_the_module_script_bundles_and_returns_to_module_1()
    {
        ModuleWorld.UseGameList(ModuleWorld.Module(5, "", "", ("lua_five.asset3d", 1)));
        _world.WriteBundle("lua_five.asset3d", LuaHostWorld.Text("Lua/lua_five/A.lua", "return 1"));
        MoudleManager.LoadLuaMoudle(5);
        // Set by hand, so the test starts inside module 5 without going through the update check
        // and init object of a normal entry.
        MoudleManager.currentMoudle = 5;
        // The map is keyed by the bundle name without its extension. Being loaded here gives the
        // false below its meaning.
        Assert.True(LuaFileManager.Instance.ZipMap["lua_five"].IsLoaded);

        GameHelpUtil.BackToLobby();

        Assert.Equal(1, MoudleManager.currentMoudle);
        // The entry is expected to remain in the map, only unloaded.
        Assert.False(LuaFileManager.Instance.ZipMap["lua_five"].IsLoaded);
    }
}
