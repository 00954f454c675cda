using Marlow.Lua.Runtime;

namespace Marlow.Player.Tests.Demo;

/// <summary>
/// The demo game's scripts, from the content folder shipped beside the player: every script compiles, and
/// the framework pieces the start depends on (the server address, the timers behind the login retry, the
/// fight rules) behave, run in a bare Lua environment with a stand-in for the host's log.
/// </summary>
public sealed class DemoScriptTests : IDisposable
{
    private static readonly string Scripts = Path.Combine(AppContext.BaseDirectory, PlayerSettings.ShippedContentFolder, "lua");

    private readonly LuaEnvironment _lua = new();

    public DemoScriptTests()
    {
        _lua.RegisterLibrary("rapidjson", l =>
        {
            Marlow.Lua.Modules.RapidJson.RapidJsonModule.Open(l);
            return 1;
        });
        _lua.DoString("""
            Logged = {}
            local function log(text) Logged[#Logged + 1] = text end
            Host = { Log = { Info = log, Warning = log, Error = log } }
            """);
        _lua.AddLoader((ref string name) =>
        {
            var path = Path.Combine(Scripts, name.Replace('.', '/') + ".lua");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });
    }

    public static TheoryData<string> ScriptFiles =>
        [.. Directory.EnumerateFiles(Scripts, "*.lua", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Scripts, p).Replace('\\', '/')).Order()];

    public void Dispose() => _lua.Dispose();

    [Theory]
    [MemberData(nameof(ScriptFiles))]
    public void Every_script_compiles(string script)
    {
        _lua.SetGlobal("Source", File.ReadAllText(Path.Combine(Scripts, script)));

        var error = _lua.DoString($"local f, e = load(Source, '={script}') return e")[0];

        Assert.Null(error);
    }

    [Theory]
    [InlineData("127.0.0.1:40123", "127.0.0.1", 40123L)]
    [InlineData("tcp://game.example:7000", "game.example", 7000L)]
    [InlineData("10.0.0.2:81/path", "10.0.0.2", 81L)]
    [InlineData("", null, null)]
    [InlineData("127.0.0.1", null, null)]
    [InlineData("host:port", null, null)]
    public void The_game_server_address_comes_from_the_login_url(string text, string? host, long? port)
    {
        _lua.SetGlobal("Text", text);

        var parsed = _lua.DoString("local Net = require('FrameWork.Base.Net') return Net.ParseAddress(Text)");

        Assert.Equal(host, parsed.ElementAtOrDefault(0));
        Assert.Equal(port, parsed.ElementAtOrDefault(1));
    }

    [Fact]
    public void Timers_fire_once_when_due_every_frame_until_they_stop_and_survive_a_failing_task()
    {
        var results = _lua.DoString("""
            local Timer = require('FrameWork.Base.Timer')
            local fired, frames = 0, 0
            Timer.After(1, function() fired = fired + 1 end)
            Timer.Every(function() frames = frames + 1 return frames < 3 end)
            Timer.Every(function() error('broken task') end)
            local cancelled = Timer.After(0.5, function() fired = fired + 100 end)
            Timer.Cancel(cancelled)
            for _ = 1, 5 do Timer.Tick(0.3) end
            return fired, frames, #Logged
            """);

        Assert.Equal([1L, 3L, 1L], results);
    }

    [Fact]
    public void Hits_in_the_combo_window_raise_the_multiplier_up_to_its_cap_and_a_pause_resets_it()
    {
        var results = _lua.DoString("""
            local Rules = require('package_fight.Rules')
            local score = Rules.NewScore()
            local gains = {}
            for i, t in ipairs({ 0, 1, 2, 3, 4, 5, 6, 10 }) do gains[i] = Rules.Hit(score, 10, t) end
            return table.concat(gains, ','), score.points
            """);

        Assert.Equal("10,20,30,40,50,50,50,10", results[0]);
        Assert.Equal(260L, results[1]);
    }
}
