using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

public class ScriptLocationTests
{
    [Theory]
    [InlineData("FrameWork/Base/BaseRequire", "framework", "BaseRequire.lua")]
    [InlineData("Game.Ui.MainPanel", "game", "MainPanel.lua")]
    [InlineData("Game.Ui.MainPanel.lua", "game", "MainPanel.lua")]
    [InlineData("package_share/mconfig.json", "package_share", "mconfig.json")]
    [InlineData("LuaMain.lua", "luamain", "LuaMain.lua")]
    [InlineData("Proto/Game.pb", "proto", "Game.pb")]
    [InlineData("login.pb", "login", "login.pb")]
    [InlineData("/Rooted.lua", "_rooted", "/Rooted.lua")]
    [InlineData("Lobby/Data.JSON", "lobby", "JSON.lua")]
    public void A_module_name_maps_to_its_bundle_key_and_asset(string fileName, string bundleKey, string assetName)
    {
        Assert.Equal(new ScriptLocation(bundleKey, assetName), ScriptLocation.Of(fileName));
    }

    [Theory]
    [InlineData("LuaMain")]
    [InlineData("/LuaMain")]
    [InlineData("")]
    public void A_name_without_directory_or_dot_names_no_bundle(string fileName)
    {
        var error = Assert.Throws<ArgumentException>(() => ScriptLocation.Of(fileName));
        Assert.Contains("names no script bundle", error.Message);
    }
}
