namespace Marlow.Engine.App.Dialogs;

/// <summary>
/// Dialogs of a Linux desktop through zenity, or kdialog when zenity is missing, found on the PATH. Both
/// answer with exit code 0 and the path on their output, 1 for a cancel. Without a desktop session
/// (DISPLAY or WAYLAND_DISPLAY) or without either program no dialog is available.
/// </summary>
public sealed class LinuxFileDialogs(Func<string, string?> environment) : IFileDialogBackend
{
    public FileDialogResult Show(FileDialogRequest request)
    {
        if (string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return FileDialogResult.Unavailable("there is no desktop session (neither DISPLAY nor WAYLAND_DISPLAY is set)");
        }

        var path = environment("PATH");
        if (DialogProgram.Find("zenity", path) is { } zenity)
        {
            return Outcome(zenity, DialogProgram.Run(zenity, ZenityArguments(request)));
        }

        if (DialogProgram.Find("kdialog", path) is { } kdialog)
        {
            return Outcome(kdialog, DialogProgram.Run(kdialog, KdialogArguments(request)));
        }

        return FileDialogResult.Unavailable("neither zenity nor kdialog is installed");
    }

    internal static List<string> ZenityArguments(FileDialogRequest request)
    {
        var args = new List<string> { "--file-selection", "--title=" + request.Title };
        switch (request.Kind)
        {
            case FileDialogKind.SaveFile:
                args.Add("--save");
                args.Add("--confirm-overwrite");
                break;
            case FileDialogKind.ChooseFolder:
                args.Add("--directory");
                break;
        }

        var start = StartPath(request);
        if (start != null)
        {
            args.Add("--filename=" + start);
        }

        if (request.Patterns is { Count: > 0 } patterns && request.Kind != FileDialogKind.ChooseFolder)
        {
            args.Add("--file-filter=" + string.Join(' ', patterns));
        }

        return args;
    }

    internal static List<string> KdialogArguments(FileDialogRequest request)
    {
        var start = StartPath(request) ?? ".";
        var args = request.Kind switch
        {
            FileDialogKind.OpenFile => new List<string> { "--getopenfilename", start },
            FileDialogKind.SaveFile => ["--getsavefilename", start],
            _ => ["--getexistingdirectory", start],
        };
        if (request.Patterns is { Count: > 0 } patterns && request.Kind != FileDialogKind.ChooseFolder)
        {
            args.Add(string.Join(' ', patterns));
        }

        args.Add("--title");
        args.Add(request.Title);
        return args;
    }

    /// <summary>The folder (with a trailing separator, so it opens inside it) or the folder and file name to start at.</summary>
    private static string? StartPath(FileDialogRequest request)
    {
        if (string.IsNullOrEmpty(request.Folder))
        {
            return request.FileName;
        }

        var folder = request.Folder.EndsWith('/') ? request.Folder : request.Folder + "/";
        return request.FileName is { Length: > 0 } name ? folder + name : folder;
    }

    private static FileDialogResult Outcome(string program, (int ExitCode, string Output, string Error) run) => run.ExitCode switch
    {
        0 when run.Output.Length > 0 => FileDialogResult.Chosen(run.Output),
        0 or 1 => FileDialogResult.Cancelled,
        _ => FileDialogResult.Unavailable($"{Path.GetFileName(program)} failed with exit code {run.ExitCode}{(run.Error.Length > 0 ? ": " + run.Error : "")}"),
    };
}
