using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using Marlow.Lua.Interop;
using Marlow.Lua.Runtime;
using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>The utility library as scripts reach it: through the export list, in the headless host with the real Lua host.</summary>
[Collection(RunAlone.Name)]
public sealed class UtilLuaTests : IDisposable
{
    private readonly LuaHostWorld _world = new();
    private readonly LuaEnvironment _lua;

    public UtilLuaTests()
    {
        _world.WriteScript("FrameWork/Base/BaseRequire.lua", "");
        _lua = _world.Lua(_world.StartHost());
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_moves_an_object_along_a_path_and_hears_the_completion()
    {
        _lua.DoString("""
            mover = Host.SceneObject('mover')
            done = 0
            local path = { Host.Vector3(3, 0, 0), Host.Vector3(3, 4, 0) }
            tween = Host.GoUtil.TargetMoveByPath(mover.Transform, path, 0.5, Host.PathType.Linear, function() done = done + 1 end, Host.Ease.Linear)
            """);
        var mover = (SceneObject)_lua.GetGlobal<object>("mover");

        _world.RunFrames(15); // a quarter second: half of the 7 units, past the corner
        Assert.Equal(0L, _lua.GetGlobal<long>("done"));
        Assert.True((mover.Transform.Position - new Vector3(3, 0.5f, 0)).Magnitude < 1e-3f, mover.Transform.Position.ToString());

        _world.RunFrames(20);
        Assert.Equal(1L, _lua.GetGlobal<long>("done"));
        Assert.True((mover.Transform.Position - new Vector3(3, 4, 0)).Magnitude < 1e-4f);
        Assert.Contains("TargetMoveByPath ease: Linear", _world.World.Lines(LogLevel.Info));
        Assert.Equal([false, 3.0, 4.0], _lua.DoString("local p = mover.Transform.Position return tween.IsActive, p.x, p.y"));
    }

    [Fact]
    public void Scripts_get_the_rules_texts_and_hashes()
    {
        var results = _lua.DoString("""
            local U, G = Host.Util, Host.GameHelpUtil
            return U.GetCDTimeSeconds(3725), U.CompareVersion('1.9.0', '2.0.0'), U.GetDay(2000, 2), U.md5('abc'),
              G.GetMD5HashFromString('abc'), U.SwapInt32(1), U.Uid('a_b_c'), G.ConvertHex(255), G.Path2BundleName('x/ui.ab')
            """);
        Assert.Equal(["1H2m5s", -1L, 29L, "900150983cd24fb0d6963f7d28e17f72", "900150983cd24fb0d6963f7d28e17f72", 16777216L, "c", "0XFF", "ui"], results);

        var random = _lua.DoString("""
            local ints, floats = {}, true
            for i = 1, 200 do
              local r = Host.Util.Random(1, 4)
              ints[r] = true
              local f = Host.Util.Random(0.5, 0.75)
              floats = floats and f >= 0.5 and f <= 0.75 and math.type(f) == 'float'
            end
            return ints[1] and ints[2] and ints[3] and not ints[4] and not ints[0], floats, Host.Util.Random(5, 5)
            """);
        Assert.Equal([true, true, 5L], random);

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("return Host.Util.CompareVersion('1.0.0', '1.0')"));
        Assert.Contains("fewer components", error.Message);
    }

    [Fact]
    public void A_failing_script_function_reaches_the_error_callback()
    {
        Assert.Equal(["caught", true], _lua.DoString("""
            local seen, message
            Host.Util.TryFunctionCatch(function(p) seen = p; error('no luck here') end, function(e) message = e.Message end, 'param')
            return seen == 'param' and 'caught' or 'missed', message ~= nil and string.find(message, 'no luck here', 1, true) ~= nil
            """));
    }

    [Fact]
    public void The_players_data_comes_from_the_scripts_global()
    {
        Assert.Equal([true], _lua.DoString("return Host.Util.GetMyData() == nil"));
        Assert.Contains("Util.GetMyData: the scripts have not set HostGetMyData", _world.World.Lines(LogLevel.Warning));

        Assert.Equal([10086L, "玩家 Player"], _lua.DoString("""
            HostGetMyData = { GetPlayerId = function() return 10086 end, GetName = function() return '玩家 Player' end }
            local data = Host.Util.GetMyData()
            return data:GetPlayerId(), data:GetName()
            """));
        Assert.Contains("id: 10086               name: 玩家 Player", _world.World.Lines(LogLevel.Info));
    }

    [Fact]
    public void Scripts_write_texts_out_and_read_the_captured_errors()
    {
        var label = new SceneObject("label");
        label.AddComponent<RectTransform>();
        var text = label.AddComponent<Text>();
        text.Value = "....";
        _lua.SetGlobal("label", text);
        var log = GameManager.Instance.AddOnecComponent<GameLog>();
        _world.RunFrames(1);

        _lua.DoString("""
            heard = 0
            Host.GameEvent.RegisterEvent('test', 50, function() heard = heard + 1 end)
            Host.Util.TextTween(label, 'DONE', 0.4, false, Host.ScrambleMode.None)
            Host.Util.LogError('script error line')
            """);
        _world.RunFrames(30);

        Assert.Equal("DONE", text.Value);
        Assert.Equal([1L, 1L, "script error line", 0L], _lua.DoString("""
            local captured = Host.GameLog.Instance.errorLog
            return heard, #captured, captured[1].condition, captured[1].type
            """));
        Assert.Same(log, GameLog.Instance);
    }

    [Fact]
    public void A_picture_chosen_in_the_open_file_dialog_reaches_the_script_as_a_texture()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var bin = Directory.CreateDirectory(Path.Combine(_world.Root, "bin")).FullName;
        var picture = Path.Combine(_world.Root, "chosen picture.png");
        var texture = new Engine.Assets.Texture2D(3, 2, Engine.Assets.TextureFormat.RGBA32, false);
        File.WriteAllBytes(picture, texture.EncodeToPNG());
        var zenity = Path.Combine(bin, "zenity");
        File.WriteAllText(zenity, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{bin}/args'\necho '{picture}'\n");
        File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Engine.App.Dialogs.FileDialogs.Backend = new Engine.App.Dialogs.LinuxFileDialogs(name => name switch { "PATH" => bin, "DISPLAY" => ":9", _ => null });
        GameManager.Instance.AddOnecComponent<Marlow.Shell.Net.WebRequestManager>();
        try
        {
            _lua.DoString("Host.Util.ReadWinTexture(function(tex) width, height = tex.Width, tex.Height end)");
            _world.World.RunUntil(() => _lua.GetGlobal<object?>("width") != null, "the texture");
        }
        finally
        {
            Engine.App.Dialogs.FileDialogs.Backend = Engine.App.Dialogs.FileDialogs.ForPlatform();
        }

        Assert.Equal(3L, _lua.GetGlobal<long>("width"));
        Assert.Equal(2L, _lua.GetGlobal<long>("height"));
        var args = File.ReadAllLines(Path.Combine(bin, "args"));
        Assert.Contains("--title=窗口标题", args);
        Assert.Contains("--filename=" + AppConfig.AppContentPath(), args);
        Assert.Contains(_world.World.Lines(LogLevel.Info), l => l.Contains(picture.Replace('\\', '/')) && l.Contains("窗口标题"));
    }

    [Fact]
    public void Vibration_on_the_desktop_does_nothing_and_says_so_once()
    {
        _lua.DoString("""
            Host.GoUtil.VibrationInit()
            for i = 1, 3 do Host.GoUtil.DoVibration(30) Host.GoUtil.DoVibrationPop() Host.GoUtil.DoVibrationNope() end
            """);
        Assert.Equal(4, _world.World.Logged.Count(e => e.Level == LogLevel.Debug && e.Message.StartsWith("vibration:")));
    }
}
