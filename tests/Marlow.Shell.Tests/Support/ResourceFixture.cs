using Marlow.Engine.Mathematics;
using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Bundles;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Resources;

namespace Marlow.Shell.Tests.Resources;

/// <summary>
/// A fresh world with a built-in resource folder of its own and bundle files written to a temporary
/// directory. The same paths exist in both sources with different contents, so a test sees which one served.
/// Everything registered with the asset loader is released again at the end.
/// </summary>
public sealed class ResourceFixture : IDisposable
{
    public const string LobbyKey = "lobby_main.asset3d";
    public const string GameKey = "game_fish.asset3d";

    private readonly string _directory = Directory.CreateTempSubdirectory("marlow-res-").FullName;

    public ResourceFixture()
    {
        Host = new HeadlessHost();
        ShellProcess.Reset();
        BuiltInFolder = Path.Combine(_directory, "Resources");
        WriteBuiltIn("Config/Hello.txt", Text("builtin"));
        WriteBuiltIn("Prefab/Panel.prefab", Template("Panel", "FromBuiltIn"));
        BuiltInResources.AddRoot(BuiltInFolder);
    }

    public HeadlessHost Host { get; }

    public string BuiltInFolder { get; }

    /// <summary>The lobby's bundle: folder "lobby", a text, a template, a texture and an atlas.</summary>
    public string LobbyBundle() => WriteBundle("lobby_main", w =>
    {
        w.Add("Assets/ResProject/lobby/Resources/Config/Hello.txt", Text("lobby"));
        w.Add("Assets/ResProject/lobby/Resources/Only/InBundle.txt", Text("bundle only"));
        w.Add("Assets/ResProject/lobby/Resources/Prefab/Panel.prefab", Template("Panel", "FromBundle"));
        w.Add("Assets/ResProject/lobby/Resources/UI/Icon.png", Png(64, 32));
        w.Add("Assets/ResProject/lobby/Resources/Dup/Item.txt", Text("listed first"));
        w.Add("Assets/ResProject/lobby/Resources/Dup/Item.json", Text("listed second"));
        w.Add("Assets/ResProject/lobby/Resources/Atlas/common.png", Png(128, 64));
        w.Add("Assets/ResProject/lobby/Resources/Atlas/Common.spriteatlas", Encoding.UTF8.GetBytes(SpriteAtlasDocument.Write("common.png",
        [
            new SpriteAtlasEntry("btn_ok", new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f)),
            new SpriteAtlasEntry("btn_cancel", new Rect(64, 0, 64, 32), new Vector2(0.5f, 0.5f)),
        ])));
    });

    /// <summary>A game module's bundle: folder "game", its own "Config/Hello".</summary>
    public string GameBundle() => WriteBundle("game_fish", w =>
        w.Add("Assets/ResProject/game/Resources/Config/Hello.txt", Text("scene")));

    /// <summary>A bundle with one text asset named after the bundle, for collections of many bundles.</summary>
    public string SmallBundle(string name) => WriteBundle(name, w =>
        w.Add($"Assets/ResProject/{ResObject.FolderOf(name)}/Resources/Config/Name.txt", Text(name)));

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPNG();

    /// <summary>A template document: a root with one child whose name tells the source.</summary>
    public static byte[] Template(string rootName, string marker)
    {
        var root = new SceneObject(rootName);
        new SceneObject(marker).Transform.SetParent(root.Transform);
        var text = DocumentWriter.WriteTemplate(root);
        EngineObject.DestroyImmediate(root);
        return Text(text);
    }

    public void Dispose()
    {
        ShellProcess.Reset();
        BuiltInResources.RemoveRoot(BuiltInFolder);
        Host.Dispose();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
            // A bundle a failed test left open; the temp folder is cleaned eventually.
        }
    }

    private void WriteBuiltIn(string relative, byte[] bytes)
    {
        var path = Path.Combine(BuiltInFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private string WriteBundle(string name, Action<ResourceBundleWriter> fill)
    {
        var writer = new ResourceBundleWriter(name);
        fill(writer);
        var path = Path.Combine(_directory, "bundles", name + ".asset3d");
        if (!File.Exists(path))
        {
            writer.Write(path);
        }

        return path;
    }
}
