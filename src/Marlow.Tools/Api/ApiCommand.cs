using System.CommandLine;

namespace Marlow.Tools.Api;

/// <summary>
/// "marlow api --out DIR": the editor annotations (Lua language server) and Markdown reference of what
/// scripts reach under Host and in the built-in modules, and the component types documents may name.
/// Exit codes: 0 written, 1 the folder cannot be written.
/// </summary>
public static class ApiCommand
{
    public static Command Create()
    {
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "The folder to write into (lua/*.lua, reference.md, components.md)", Required = true };
        var command = new Command("api", "Write the Lua API's editor annotations and Markdown reference, and the component types of documents") { output };
        command.SetAction(result => Run(result.GetRequiredValue(output).FullName, result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(string folder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var written = ApiFiles.Write(folder);
            stdout.WriteLine($"wrote {written.Count} files to {folder}: editor annotations in {ApiFiles.AnnotationFolder}/, {ApiFiles.ReferenceFile}, {ApiFiles.ComponentsFile}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"marlow api: {folder} cannot be written: {e.Message}");
            return 1;
        }
    }
}
