using System.Text;
using Marlow.Lua.Binding;
using Marlow.Lua.Modules;
using Marlow.Shell.LuaBridge;

namespace Marlow.Tools.Api;

/// <summary>
/// What "marlow api" writes: the editor annotations of the host surface and of the built-in modules in
/// "lua/", the Markdown reference of the same in "reference.md", and the component types documents may
/// name in "components.md".
/// </summary>
public static class ApiFiles
{
    public const string AnnotationFolder = "lua";
    public const string HostAnnotationFile = "host.lua";
    public const string ReferenceFile = "reference.md";
    public const string ComponentsFile = "components.md";

    /// <summary>Every file by its path in the output folder, from the export list the player uses.</summary>
    public static IReadOnlyDictionary<string, string> Build() => Build(ExampleGenConfig.CreateExports());

    public static IReadOnlyDictionary<string, string> Build(HostExports exports)
    {
        var surface = exports.Describe();
        var annotations = new HostAnnotations(exports, surface);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            [$"{AnnotationFolder}/{HostAnnotationFile}"] = annotations.Write(),
            [ReferenceFile] = new HostReference(exports, surface, annotations).Write(BuiltInAnnotations.All),
            [ComponentsFile] = ComponentReference.Write(),
        };
        foreach (var module in BuiltInAnnotations.All)
        {
            files[$"{AnnotationFolder}/{module.FileName}"] = module.Text;
        }

        return files;
    }

    /// <summary>Writes the files into <paramref name="folder"/> (made when missing), replacing earlier ones of the same names.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        var written = new List<string>();
        foreach (var (relative, text) in Build())
        {
            var path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, new UTF8Encoding(false));
            written.Add(path);
        }

        return written;
    }
}
