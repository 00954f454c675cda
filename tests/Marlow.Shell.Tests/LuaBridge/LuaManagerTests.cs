/*
 * Tests the component that owns the game's Lua environment, from start-up to shut-down. Each test
 * writes its scripts first, then starts the host, which creates the environment and runs the
 * bootstrap module; a bootstrap of one or two lines is enough to define what the test needs. Later
 * calls go through the host's chunk runner, the module loader or the per-frame globals, and the
 * world's error log shows what was reported. Disabling the host runs a clean-up script, ends the
 * environment and stops packets from reaching Lua.
 */
using System.Text;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>The Lua host: start-up, the module loader, chunks and their error lines, the frame functions, login and clean-up.</summary>
[Collection(RunAlone.Name)]
public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// The module the host requires when it starts; most tests write it, even if empty, because a
    /// missing one is logged as an error.
    /// </summary>
    private const string Bootstrap = "FrameWork/Base/BaseRequire.lua";

    private readonly LuaHostWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_registry_adds_the_host_and_StartGame_creates_the_environment_once()
    {
        _world.WriteScript(Bootstrap, "booted = (booted or 0) + 1");
        GameManager.Instance.Init();
        var host = GameManager.Instance.luaMar!;
        Assert.Same(host, LuaManager.Instance);
        // Init adds the component but creates no Lua environment; that waits for StartGame.
        Assert.Null(host.GetLuaEnv());

        GameManager.Instance.StartGame();
        GameManager.Instance.StartGame();

        // The counter would read 2 if the second StartGame had run the bootstrap again.
        Assert.Equal(1L, _world.Lua(host).GetGlobal<long>("booted"));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void The_built_in_libraries_are_required_by_name()
    {
        _world.WriteScript(Bootstrap, """
            local lpeg = require('lpeg')
            local json = require('rapidjson')
            local pb = require('pb')
            local slice = require('pb.slice')
            local unsafe = require('pb.unsafe')
            local digits = lpeg.C(lpeg.R('09') ^ 1)
            result = digits:match('2024x') .. ' ' .. json.encode({ 1, 2 }) .. ' ' .. type(pb.encode) .. ' ' .. type(slice.new)
              .. ' ' .. type(unsafe.touserdata)
            """);
        var host = _world.StartHost();

        Assert.Equal("2024 [1,2] function function function", _world.Lua(host).GetGlobal<string>("result"));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_failed_creation_logs_one_error_and_every_later_call_is_skipped()
    {
        // Replaces the static factory, so that start-up fails without touching the real Lua
        // library.
        LuaManager.CreateEnvironment = _ => throw new InvalidOperationException("no Lua here");
        var host = _world.StartHost();

        Assert.Null(host.SafeDoString("return 1"));
        Assert.Null(host.LoadScript("Game.Ui.MainPanel"));
        // This callback throws if it is invoked, so reaching the next line shows that login was
        // skipped.
        host.StartLogin(() => throw new InvalidOperationException("must not run"));
        _world.RunFrames(3);

        // A single line is expected: the calls and frames after the failure must stay quiet and
        // not repeat the error.
        Assert.Equal(["InitLuaEnv failed!"], _world.Errors);
        Assert.Null(host.GetLuaEnv());
    }

    [Fact]
    public void Plain_file_mode_reads_the_module_path_under_the_script_directory()
    {
        _world.WriteScript(Bootstrap, "");
        _world.WriteScript("Game/Ui/MainPanel.lua", "return { name = ... }");
        var host = _world.StartHost();

        var name = "Game.Ui.MainPanel";
        // The loader changes its argument: the dotted name goes in, and the relative file path
        // comes out through ref.
        Assert.Equal("return { name = ... }", Encoding.UTF8.GetString(LuaManager.CustomLoader(ref name)!));
        Assert.Equal("Game/Ui/MainPanel.lua", name);
        // A module gets the name given to require as its first argument, so it sees the dotted
        // form and not the rewritten path.
        Assert.Equal("Game.Ui.MainPanel", _world.Lua(host).DoString("return require('Game.Ui.MainPanel').name")[0]);

        var missing = "Game.Missing";
        // Null tells the caller that the module was not found; the loader neither throws nor logs
        // here.
        Assert.Null(LuaManager.CustomLoader(ref missing));
    }

    [Fact]
    public void Bundle_mode_reads_download_paths_as_plain_files_and_other_names_from_the_store()
    {
        AppConfig.LuaBundleMode = true;
        var scrambled = ScriptScramble.Current.Scramble(Encoding.UTF8.GetBytes("return 'from the bundle'"));
        LuaFileManager.Instance.AddBundle("game", _world.OpenBundle("game", ("Lua/Game/Main.lua", scrambled)));
        // A full path below the download directory, written without its extension, which the
        // loader has to add.
        var downloaded = AppConfig.DataPath + "Android/lua/Patch";
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        File.WriteAllBytes(downloaded + ".lua", scrambled);

        var path = downloaded;
        // The download route returns the file as it lies on disk, still scrambled. Only the bundle
        // route below returns readable text.
        Assert.Equal(scrambled, LuaManager.CustomLoader(ref path));
        Assert.Equal(downloaded + ".lua", path);

        var module = "Game.Main";
        Assert.Equal("return 'from the bundle'", Encoding.UTF8.GetString(LuaManager.CustomLoader(ref module)!));
        var absent = "Lobby.Main";
        Assert.Null(LuaManager.CustomLoader(ref absent));
    }

    [Fact]
    public void In_bundle_mode_require_of_LuaMain_fails_with_the_loaders_error()
    {
        AppConfig.LuaBundleMode = true;
        LuaFileManager.Instance.AddBundle("luamain", _world.OpenBundle("luamain", LuaHostWorld.Text("Lua/LuaMain.lua", "function LuaMain() end")));
        var host = _world.StartHost();
        // The one bundle registered here holds no bootstrap, so start-up itself logs an error, but
        // the host stays usable.
        Assert.Contains(_world.Errors, e => e.Contains("FrameWork/Base/BaseRequire", StringComparison.Ordinal));

        // Start-up has already logged errors, so the count is taken here to look at the new one
        // alone.
        var before = _world.Errors.Length;
        Assert.Null(host.LoadScript("LuaMain"));
        var error = Assert.Single(_world.Errors.Skip(before));
        // LoadScript runs a require chunk, so the report quotes that chunk and not the script's
        // own text.
        Assert.StartsWith("Marlow.Lua exception : require('LuaMain')\n ", error);
        Assert.Contains("names no script bundle", error);
        // With the extension the name contains a dot, from which the store can work out the
        // bundle.
        Assert.NotNull(host.LoadScript("LuaMain.lua"));
    }

    [Fact]
    public void SafeDoString_returns_the_results_or_logs_chunk_message_and_stack()
    {
        _world.WriteScript(Bootstrap, "");
        var host = _world.StartHost();

        Assert.Equal([3L, "x"], host.SafeDoString("return 1 + 2, 'x'")!);
        // The failing access is on the second line, so the message should read "panel:2:", the
        // chunk name followed by the line.
        const string chunk = "local t = nil\nreturn t.field";
        Assert.Null(host.SafeDoString(chunk, "panel"));

        var error = Assert.Single(_world.Errors);
        // The report has three parts: chunk, message and stack. The limit of 3 keeps the stack in
        // one piece even if it contains the separator.
        var parts = error.Split("\n ", 3);
        Assert.Equal("Marlow.Lua exception : " + chunk, parts[0]);
        Assert.Contains("panel:2:", parts[1]);
        Assert.Contains("stack traceback:", parts[2]);
    }

    [Fact]
    public void Missing_frame_globals_are_skipped_silently()
    {
        // Covers two cases at once: Update and FixedUpdate are missing, and LateUpdate exists but
        // is not callable.
        _world.WriteScript(Bootstrap, "LateUpdate = 'not a function'");
        _world.StartHost();

        _world.RunFrames(3);

        Assert.Empty(_world.Errors);
    }

    [Theory]
    [InlineData("Update", "luaUpdate err : ")]
    [InlineData("LateUpdate", "luaLateUpdate err : ")]
    [InlineData("FixedUpdate", "luaFixedUpdate err : ")]
    public void A_frame_function_that_raises_every_frame_is_logged_every_frame_and_called_again(string global, string prefix)
    {
        // With two dollar signs, double braces insert the C# value, so single braces could be used
        // in the Lua text as they are.
        _world.WriteScript(Bootstrap, $$"""
            calls = 0
            function {{global}}() calls = calls + 1 error('frame broke ' .. calls) end
            """);
        var host = _world.StartHost();

        _world.RunFrames(6);

        var calls = _world.Lua(host).GetGlobal<long>("calls");
        // A lower bound is used because the number of calls need not equal the six frames. Five is
        // enough to show that an error does not stop later calls.
        Assert.True(calls >= 5, $"{global} ran {calls} times");
        var errors = _world.Errors;
        // Each failing call logs one line; repeated errors are neither merged nor suppressed.
        Assert.Equal(calls, errors.Length);
        for (var i = 0; i < errors.Length; i++)
        {
            Assert.StartsWith(prefix, errors[i]);
            // The line break after the number stops "frame broke 1" from matching "frame broke
            // 10".
            Assert.Contains("frame broke " + (i + 1) + "\n", errors[i]);
            Assert.Contains("stack traceback:", errors[i]);
        }
    }

    [Fact]
    public void The_frame_tick_releases_references_dropped_on_other_threads()
    {
        _world.WriteScript(Bootstrap, "function keep() end");
        var host = _world.StartHost();
        var lua = _world.Lua(host);
        var reference = lua.GetFunctionRef("keep")!;
        // Lua must not be entered from another thread, so Dispose on the worker merely queues the
        // release. Join makes sure it is queued before the count is read.
        var worker = new Thread(reference.Dispose);
        worker.Start();
        worker.Join();
        Assert.Equal(1, lua.PendingReleases);

        // The host's tick drains the queue on the main thread. Without it, references dropped on
        // other threads would pile up.
        _world.RunFrames(1);

        Assert.Equal(0, lua.PendingReleases);
    }

    [Fact]
    public void OnLoginOk_logs_the_hand_off_and_calls_the_login_callback_once()
    {
        _world.WriteScript(Bootstrap, "");
        _world.WriteScript("LuaMain.lua", "function LuaMain() mainCalls = (mainCalls or 0) + 1 end");
        var host = _world.StartHost();
        var calls = 0;

        // StartLogin runs the global LuaMain at once and keeps the callback until the login script
        // reports back.
        host.StartLogin(() => calls++);
        Assert.Equal(1L, _world.Lua(host).GetGlobal<long>("mainCalls"));
        Assert.Equal(0, calls);
        host.OnLoginOk();
        // The second report is logged again but finds no callback left to call, hence one call and
        // two log lines.
        host.OnLoginOk();

        Assert.Equal(1, calls);
        Assert.Equal(2, _world.World.Lines(LogLevel.Info).Count(l => l == "LuaManager: OnLoginOk, the login script hands control back"));
    }

    [Fact]
    public void LoadOutsideFile_runs_a_whole_file_and_reports_an_unreadable_one()
    {
        _world.WriteScript(Bootstrap, "");
        var host = _world.StartHost();
        var file = _world.Root + "/outside.lua";
        File.WriteAllText(file, "outside = 'ran'\nreturn 7");

        // The file runs in the host's own environment, so its globals remain and its return values
        // come back as an array.
        Assert.Equal([7L], host.LoadOutsideFile(file)!);
        Assert.Equal("ran", _world.Lua(host).GetGlobal<string>("outside"));
        // A file that cannot be read gives null and one logged error naming it; no exception
        // reaches the caller.
        Assert.Null(host.LoadOutsideFile(_world.Root + "/missing.lua"));
        Assert.Contains("missing.lua", Assert.Single(_world.Errors));
    }

    [Fact]
    public void Disabling_the_host_runs_the_clean_up_module_and_ends_the_environment()
    {
        _world.WriteScript(Bootstrap, "function Update() updates = (updates or 0) + 1 end");
        // The clean-up module reads a global that Update has set, so it works only if it runs
        // before the environment is closed.
        _world.WriteScript("FrameWork/Base/LuaDispose.lua", "Host.Log.Info('disposed after ' .. updates)");
        var host = _world.StartHost();
        var lua = _world.Lua(host);
        _world.RunFrames(2);

        host.Enabled = false;
        // Two more frames after disabling must not call into the closed environment, or an error
        // would show up below.
        _world.RunFrames(2);

        Assert.Contains("disposed after 2", _world.World.Lines(LogLevel.Info));
        Assert.True(lua.IsDisposed);
        Assert.Null(host.GetLuaEnv());
        Assert.Null(host.SafeDoString("return 1"));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void The_host_is_the_packet_sink_and_hands_packets_to_CSToLuaSendNetMsg()
    {
        _world.WriteScript(Bootstrap, "");
        var host = _world.StartHost();
        var lua = _world.Lua(host);
        Assert.Same(host, NetWorkManager.Instance.ScriptSink);
        // Null until a script defines the global, so the caller has to be ready for packets with
        // no receiver.
        Assert.Null(host.FindPacketFunction());

        lua.DoString("""
            function CSToLuaSendNetMsg(id, body, code)
              got = string.format('%s %d %s %d', math.type(id), id, table.concat({ body:byte(1, -1) }, ','), code)
            end
            """);
        var packets = host.FindPacketFunction()!;
        // 4,000,000,000 is above the largest 32-bit signed value, 2,147,483,647, so the id must
        // cross as a wider integer. The body holds a zero byte to show that it arrives as a binary
        // string and is not cut off there.
        packets.Call(4000000000, [1, 0, 255], 3);
        Assert.Equal("integer 4000000000 1,0,255 3", lua.GetGlobal<string>("got"));

        lua.DoString("function CSToLuaSendNetMsg() error('packet broke') end");
        // The look-up finds the newly defined function. Its error is thrown to the caller and not
        // logged by the host, so the caller must handle it.
        Assert.Throws<Marlow.Lua.Interop.LuaScriptException>(() => host.FindPacketFunction()!.Call(1, [], 0));
        // After Release the old reference ignores calls, so got keeps its earlier value.
        packets.Release();
        packets.Call(5, [], 0);
        Assert.Equal("integer 4000000000 1,0,255 3", lua.GetGlobal<string>("got"));

        host.Enabled = false;
        // Disabling also withdraws the host as packet sink, so the network side does not keep a
        // host whose environment is gone.
        Assert.Null(NetWorkManager.Instance.ScriptSink);
        Assert.Null(host.FindPacketFunction());
    }
}
