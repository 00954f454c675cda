/*
 * Writes a minimal content tree under a fresh temporary root as soon as it is constructed: the
 * module list, a few Lua files, one resource and an image description. Tests can add or replace
 * files through Write, and Dispose deletes the whole root, including anything placed under Cache.
 */
namespace Marlow.Player.Tests.Support;

/// <summary>A small content folder in a temporary directory: one module with a script bundle, a package and a drawn image.</summary>
public sealed class TinyContent : IDisposable
{
    public TinyContent()
    {
        // Root comes first, then Content, because each path builds on the one before and Write
        // needs Content.
        Root = Directory.CreateTempSubdirectory("marlow-tiny-").FullName;
        Content = Path.Combine(Root, "content");
        Write("modules.json", """
            { "resVersion": "2.0.5",
              "modules": [ { "id": 1, "luapackage": "package_lobby", "files": ["framework", "package_lobby", "lobby_ui"] } ],
              "packaged": [] }
            """);
        Write("lua/FrameWork/Base/BaseRequire.lua", "Booted = true\n");
        Write("lua/FrameWork/Base/LuaDispose.lua", "Booted = false\n");
        Write("lua/package_lobby/mconfig.json", """{"init":"LobbyInit"}""");
        Write("lua/package_lobby/LobbyInit.lua", "return { New = function() return {} end }\n");
        Write("res/Lobby/Resources/UI/readme.txt", "lobby");
        // Only the drawing instructions are stored here; no dot.png is written to the tree.
        Write("images.json", """{ "images": [ { "file": "res/Lobby/Resources/UI/dot.png", "width": 8, "height": 8, "draw": [ { "circle": [4, 4, 3] } ] } ] }""");
    }

    public string Root { get; }

    public string Content { get; }

    public string Cache => Path.Combine(Root, "cache");

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file. The path must not be rooted,
    /// or Path.Combine would drop Content.
    /// </summary>
    public void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the temp folder's own clean-up.
        }
    }
}
