using System.Text;
using Marlow.Tools.Api;

namespace Marlow.Tools.NewGame;

/// <summary>
/// Writes a new game content folder that "marlow run --content" plays at once: the module list, the
/// framework scripts the Lua host requires, a lobby module with one scene and one Lua script that shows a
/// message and a button, the images the packer draws, a README of each file, the API's editor annotations
/// and reference ("api/", as "marlow api" writes them) and an editor settings file pointing at them.
/// </summary>
public static class NewGameFolder
{
    public const string ApiFolder = "api";
    public const string EditorSettingsFile = ".luarc.json";

    private const string Prefix = "Marlow.Tools.NewGame/";

    /// <summary>The template's files by their path in the new folder.</summary>
    public static IReadOnlyDictionary<string, byte[]> TemplateFiles()
    {
        var assembly = typeof(NewGameFolder).Assembly;
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            files[name[Prefix.Length..].Replace('\\', '/')] = copy.ToArray();
        }

        return files;
    }

    /// <summary>
    /// The editor settings of the Lua language server: Lua 5.4, the API's annotations as a library, and the
    /// globals the framework defines for the host.
    /// </summary>
    public static string EditorSettings() => $$"""
        {
          "runtime.version": "Lua 5.4",
          "workspace.library": ["{{ApiFolder}}/{{ApiFiles.AnnotationFolder}}"],
          "workspace.checkThirdParty": false,
          "diagnostics.globals": ["Update", "LateUpdate", "FixedUpdate", "Frame"]
        }

        """;

    /// <summary>Writes the folder; the paths written, relative to it.</summary>
    /// <exception cref="IOException">The folder exists and is not empty, or cannot be written.</exception>
    public static IReadOnlyList<string> Write(string folder)
    {
        if (File.Exists(folder))
        {
            throw new IOException($"{folder} is a file");
        }

        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
        {
            throw new IOException($"{folder} exists and is not empty; choose a new or an empty folder");
        }

        var written = new List<string>();
        var utf8 = new UTF8Encoding(false);
        void Put(string relative, byte[] bytes)
        {
            var path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add(relative);
        }

        foreach (var (relative, bytes) in TemplateFiles())
        {
            Put(relative, bytes);
        }

        foreach (var (relative, text) in ApiFiles.Build())
        {
            Put($"{ApiFolder}/{relative}", utf8.GetBytes(text));
        }

        Put(EditorSettingsFile, utf8.GetBytes(EditorSettings()));
        return written;
    }
}
