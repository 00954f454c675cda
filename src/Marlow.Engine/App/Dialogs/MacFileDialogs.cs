namespace Marlow.Engine.App.Dialogs;

/// <summary>
/// The standard panels of macOS through the system's script runner (osascript). The title and folder are
/// passed as script arguments, never spliced into the script text. A cancel ends the script with error -128.
/// </summary>
public sealed class MacFileDialogs(Func<string, string?> environment) : IFileDialogBackend
{
    public FileDialogResult Show(FileDialogRequest request)
    {
        var runner = DialogProgram.Find("osascript", environment("PATH") ?? "/usr/bin") ?? (File.Exists("/usr/bin/osascript") ? "/usr/bin/osascript" : null);
        if (runner == null)
        {
            return FileDialogResult.Unavailable("osascript was not found");
        }

        var (exitCode, output, error) = DialogProgram.Run(runner, Arguments(request));
        if (exitCode == 0 && output.Length > 0)
        {
            return FileDialogResult.Chosen(output);
        }

        return error.Contains("-128", StringComparison.Ordinal) || exitCode == 0
            ? FileDialogResult.Cancelled
            : FileDialogResult.Unavailable($"osascript failed with exit code {exitCode}: {error}");
    }

    internal static List<string> Arguments(FileDialogRequest request)
    {
        var choose = request.Kind switch
        {
            FileDialogKind.OpenFile => "choose file with prompt (item 1 of argv)",
            FileDialogKind.SaveFile => "choose file name with prompt (item 1 of argv) default name (item 3 of argv)",
            _ => "choose folder with prompt (item 1 of argv)",
        };
        var script = "on run argv\n" +
            "if (item 2 of argv) is \"\" then\n" +
            "return POSIX path of (" + choose + ")\n" +
            "else\n" +
            "return POSIX path of (" + choose + " default location (POSIX file (item 2 of argv)))\n" +
            "end if\n" +
            "end run";
        return ["-e", script, request.Title, request.Folder ?? "", request.FileName ?? ""];
    }
}
