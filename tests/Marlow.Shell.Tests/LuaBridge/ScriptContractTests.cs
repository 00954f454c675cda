/*
 * Runs one set of scripts through a host's whole life, from bootstrap to disposal, in plain-file
 * and in bundle mode. Both runs share the same assertions, so the way scripts are stored must not
 * change what they do. The steps build on each other: the frames run first are counted again in
 * the clean-up message at the end.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Lua.Runtime;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>
/// The contract script set (tests/…/LuaScripts) run end to end by the host, once from plain files and once
/// from scrambled script bundles: bootstrap, per-frame globals, Lua handlers on the bus, the login hand-off
/// and the clean-up module.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class ScriptContractTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_contract_scripts_run_from_plain_files_and_from_script_bundles(bool bundleMode)
    {
        using var world = new LuaHostWorld();
        // Set before the host starts and matched by the scripts installed below.
        AppConfig.LuaBundleMode = bundleMode;
        if (bundleMode)
        {
            world.InstallScriptBundles();
        }
        else
        {
            world.InstallPlainScripts();
        }

        var host = world.StartHost();
        var lua = world.Lua(host);
        Assert.Empty(world.Errors);
        Assert.Equal("{\"booted\":true}", lua.GetGlobal<string>("BootJson"));
        Assert.Equal("主界面", lua.DoString("return Panel.title")[0]);

        world.RunFrames(3);
        using (var frames = lua.GetGlobal<LuaTableRef>("Frames"))
        {
            Assert.Equal(3L, frames["update"]);
            Assert.Equal(3L, frames["late"]);
            // Fixed steps follow their own step length rather than the frame count, so only a
            // minimum is checked.
            Assert.True((long)frames["fixed"]! >= 2, "fixed steps ran");
            Assert.Equal(1.0 / 60, (double)frames["dt"]!, 1e-6);
            Assert.Equal(1.0 / 60, (double)frames["unscaled"]!, 1e-6);
            Assert.Equal(Marlow.Engine.Timing.Time.FixedDeltaTime, (double)frames["fixedStep"]!, 1e-6);
        }

        GameEvent.SendEvent(GameEventType.Res_UpdateStatus, 15, "stage");
        Assert.Equal("15:stage", lua.DoString("return Frames.events[1]")[0]);

        var packets = NetWorkManager.Instance.ScriptSink!.FindPacketFunction()!;
        packets.Call(1001, [1, 2, 3], 0);
        // The test holds this function reference itself, so it releases it after the call.
        packets.Release();
        // The script records the packet's number, the length of its three-byte body and the last
        // argument.
        Assert.Equal("1001:3:0 ", lua.DoString("return Frames.packets")[0]);

        var loggedIn = 0;
        // The delegate reaches Lua as a callable value, and StartLogin must call it exactly once.
        lua.SetGlobal("loginDone", (Action)(() => loggedIn++));
        lua.DoString("Host.LuaManager.Instance:StartLogin(loginDone)");
        Assert.Equal(1, loggedIn);
        Assert.True(lua.GetGlobal<bool>("LoginStarted"));
        Assert.Empty(world.Errors);

        world.World.Host.Dispose();
        Assert.Null(host.GetLuaEnv());
        Assert.Contains("LuaDispose: framework released after 3 frames", world.World.Lines(LogLevel.Info));
        // The Lua handler that received the event above must be off the bus, or later events would
        // call into a closed environment.
        Assert.Empty(GameEvent.Bus.OwnersOf((int)GameEventType.Res_UpdateStatus));
        Assert.Empty(world.Errors);
    }
}
