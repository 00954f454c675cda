using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Bundles;
using Marlow.Engine.Tests.Support;

namespace Marlow.Engine.Tests.Bundles;

/// <summary>Bundles with one asset of every kind, built with the writer the packer uses.</summary>
public static class BundleFixtures
{
    public const string Prefix = "Assets/ResProject/Lobby/Resources/";

    public static ResourceBundleWriter Lobby()
    {
        var writer = new ResourceBundleWriter("lobby_ui.asset3d");
        writer.Add(Prefix + "Prefab/Main.json", Encoding.UTF8.GetBytes("{\"main\":true}"));
        writer.Add(Prefix + "UI/Icon.png", TestImages.Png(4, 3, TestImages.Distinct));
        writer.Add(Prefix + "UI/Icon.txt", Encoding.UTF8.GetBytes("icon text"));
        writer.Add(Prefix + "Atlas/common.png", TestImages.Png(8, 8, TestImages.Distinct));
        writer.Add(Prefix + "Atlas/common.spriteatlas", Encoding.UTF8.GetBytes(SpriteAtlasDocument.Write("common.png",
            [new SpriteAtlasEntry("dot", new Rect(2, 2, 4, 4), new Vector2(0.5f, 0.5f))])));
        writer.Add(Prefix + "Sound/Click.wav", TestSounds.Wav([0.5f, -0.5f, 0.25f, -0.25f], 2, 8000, 16));
        writer.Add(Prefix + "Lua/main.lua.bytes", Encoding.UTF8.GetBytes("return 1"));
        return writer;
    }

    public static ResourceBundleWriter SceneBundle()
    {
        var writer = new ResourceBundleWriter("lobby_scene.asset3d") { IsSceneBundle = true };
        writer.Add("Assets/ResProject/Lobby/Scenes/LobbyHall.scene", Encoding.UTF8.GetBytes("{\"objects\":[]}"));
        return writer;
    }

    public static string Full(string relative) => (Prefix + relative).ToLowerInvariant();
}
