using Marlow.Engine.Diagnostics;
using Marlow.Player.Development;

namespace Marlow.Player.Tests.Development;

public sealed class ErrorReportTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("marlow-report-").FullName;

    public ErrorReportTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "lua", "Lobby"));
        File.WriteAllText(Path.Combine(_content, "lua", "Lobby", "LobbyPanel.lua"), "return {}");
    }

    public static TheoryData<string, LogLevel, string, string?, string, string[]> Cases => new()
    {
        {
            "an exception in a component's Lua function", LogLevel.Exception,
            "LuaComponent.Awake on \"LobbyCanvas\": LuaScriptException: Lobby.LobbyPanel:24: attempt to index a nil value (local 't')",
            "stack traceback:\n\t[C]: in ?\n\tLobby.LobbyPanel:24: in method 'Awake'\n   at Marlow.Lua.Runtime.LuaFunctionRef.Invoke()",
            "Lua error|LuaComponent.Awake on \"LobbyCanvas\":\nlua/Lobby/LobbyPanel.lua:24: attempt to index a nil value (local 't')",
            ["lua/Lobby/LobbyPanel.lua:24: in method 'Awake'"]
        },
        {
            "a failed chunk as the Lua host logs it", LogLevel.Error,
            "Marlow.Lua exception : require('Lobby/LobbyPanel')\n Lobby/LobbyPanel:3: boom\n stack traceback:\n\t[C]: in function 'error'\n\tLobby/LobbyPanel:3: in main chunk\n\tGame.Gone:9: in function <Game.Gone:7>\n   at Marlow.Shell.LuaBridge.LuaManager.SafeDoString(String)",
            null,
            "Lua error|Marlow.Lua exception : require('Lobby/LobbyPanel')\nlua/Lobby/LobbyPanel.lua:3: boom",
            ["lua/Lobby/LobbyPanel.lua:3: in main chunk", "Game.Gone:9: in function <Game.Gone:7>"]
        },
        {
            "an error of the shell", LogLevel.Error, "获取图集失败 icons", null, "Error|获取图集失败 icons", []
        },
        {
            "a host exception", LogLevel.Exception, "Canvas.Update on \"Hud\": NullReferenceException: Object reference not set", "   at Marlow.Engine.UI.Canvas.Update()",
            "Exception|Canvas.Update on \"Hud\": NullReferenceException: Object reference not set", []
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnErrorLineBecomesItsTitleMessageAndTracebackWithTheScriptFiles(string what, LogLevel level, string message, string? stack, string shown, string[] traceback)
    {
        var report = ErrorReport.From(new LogEntry(level, message, stack, DateTime.Now), _content);

        Assert.True(shown == $"{report.Title}|{report.Message}", $"{what}: {report.Title}|{report.Message}");
        Assert.Equal(traceback, report.Traceback);
    }

    [Fact]
    public void TheFirstScriptFrameIsTheFirstFrameInAFileOfTheContentFolder()
    {
        var report = new ErrorReport("Lua error", "boom", ["[string \"chunk\"]:1: in main chunk", "lua/Lobby/LobbyPanel.lua:12: in method 'Start'"]);

        Assert.Equal("lua/Lobby/LobbyPanel.lua:12", report.FirstScriptFrame);
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);
}
