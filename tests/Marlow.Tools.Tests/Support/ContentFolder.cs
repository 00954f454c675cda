using Marlow.Engine.Mathematics;
using System.Text;
using Marlow.Engine.Assets;
using Marlow.Tools.Packing;

namespace Marlow.Tools.Tests.Support;

/// <summary>
/// A small content folder in a temporary directory: two modules, scripts in three top directories and one
/// at the top, a descriptor set, two package configurations, resources in three groups with a scene and an
/// atlas. Tests change files before packing to reach the error cases.
/// </summary>
internal sealed class ContentFolder : IDisposable
{
    public const string Key = "Pk7-test.Key-x9Z";

    public const string SampleModules = """
        {
          // the base module and one game
          "resVersion": "1.0.3",
          "netVersion": 7,
          "clearCache": "2",
          "modules": [
            { "id": 1, "luapackage": "package_lobby", "loadscene": "Lobby",
              "files": ["FrameWork", "luamain.asset3d", "package_lobby", "lobby_ui", "lobby_scenes"] },
            { "id": 2, "luapackage": "package_fight", "files": ["package_fight", "fight_ui"] }
          ],
          "packaged": [1]
        }
        """;

    /// <summary>A scene whose image names the atlas sprite btn_ok of "common".</summary>
    public const string LobbyScene = """
        { "format": "marlow.scene", "version": 1, "name": "Lobby", "objects": [
          { "name": "Canvas", "components": [
            { "type": "Marlow.Engine.UI.RectTransform" },
            { "type": "Marlow.Engine.UI.Canvas", "fields": { "renderMode": "ScreenSpaceOverlay" } },
            { "type": "Marlow.Engine.UI.Image", "fields": { "sprite": { "atlas": "common", "sprite": "btn_ok" } } } ] } ] }
        """;

    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "marlow-tests", "pack-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Output = Path.Combine(Root, "out");
        Write("modules.json", SampleModules);
        Write("lua/FrameWork/Base/BaseRequire.lua", "-- bootstrap\nrequire('FrameWork/Base/Util')\nUpdate = function(dt, udt) end\n");
        Write("lua/FrameWork/Base/LuaDispose.lua", "-- clean-up\n");
        Write("lua/FrameWork/Base/Util.lua", "local M = {}\nfunction M.hello() return '你好，世界 😀' end\nreturn M\n");
        Write("lua/FrameWork/Proto/game.pb", [0x0A, 0x09, 0x67, 0x61, 0x6D, 0x65, 0x2E, 0x70, 0x72, 0x6F, 0x74, 0x6F, 0x00, 0xFF]);
        Write("lua/LuaMain.lua", "function LuaMain() print('login') end\n");
        Write("lua/package_lobby/mconfig.json", """{"init":"init"}""");
        Write("lua/package_lobby/init.lua", "return { New = function() return {} end }\n");
        Write("lua/package_fight/mconfig.json", """{"init":"Main.Init"}""");
        Write("lua/package_fight/Main/Init.lua", "return { New = function() return { gc = function() end } end }\n");
        Write("lua/FrameWork/.gitkeep", "");
        Write("res/Lobby/Resources/UI/Panel.txt", "panel text");
        Write("res/Lobby/Resources/UI/common.png", Png());
        Write("res/Lobby/Resources/UI/common.spriteatlas", SpriteAtlasDocument.Write("common.png", [
            new SpriteAtlasEntry("btn_ok", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)),
            new SpriteAtlasEntry("btn_no", new Rect(2, 0, 2, 2), new Vector2(0.5f, 0.5f)),
        ]));
        Write("res/Lobby/Resources/UI/Panel.txt.meta", "editor data");
        Write("res/Lobby/Resources/Scenes/Lobby.scene", LobbyScene);
        Write("res/Fight/Resources/UI/Boss.txt", "boss");
    }

    public string Root { get; }

    public string Content { get; }

    public string Output { get; }

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(Content, relative));

    public void Delete(string relative) => File.Delete(Path.Combine(Content, relative));

    public PackOptions Options(string? output = null) => new(Content, output ?? Output, Key);

    public PackResult Pack(string? output = null, TextWriter? progress = null) => new Packer(Options(output), progress).Pack();

    public byte[] Out(string relative, string? output = null) => File.ReadAllBytes(Path.Combine(output ?? Output, relative));

    public string OutText(string relative, string? output = null) => Encoding.UTF8.GetString(Out(relative, output));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }

    private static byte[] Png()
    {
        var texture = new Texture2D(4, 2);
        for (var x = 0; x < 4; x++)
        {
            texture.SetPixel(x, 0, new Color(x / 4f, 0.5f, 1f, 1f));
            texture.SetPixel(x, 1, new Color(1f, x / 4f, 0f, 1f));
        }

        return texture.EncodeToPNG();
    }
}
