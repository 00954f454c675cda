using System.Runtime.InteropServices;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.App.Dialogs;

/// <summary>
/// The desktop's own file dialogs: open a file, save a file, choose a folder. Each call shows a modal
/// dialog and waits for it (the frame stops meanwhile, as with any modal dialog) and gives the chosen path,
/// a cancel, or a clear "no dialog available" result. Windows uses its common dialogs, macOS its standard
/// panel, Linux zenity or kdialog when one is on the PATH of a desktop session. Main thread only.
/// </summary>
public static class FileDialogs
{
    private static IFileDialogBackend? _backend;

    /// <summary>The back end in use: the platform's own unless replaced (none goes back to it).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IFileDialogBackend Backend
    {
        get => _backend ??= ForPlatform();
        set => _backend = value;
    }

    public static FileDialogResult OpenFile(string title, string? folder = null, IReadOnlyList<string>? patterns = null) =>
        Show(new FileDialogRequest(FileDialogKind.OpenFile, title, folder, null, patterns));

    public static FileDialogResult SaveFile(string title, string? folder = null, string? fileName = null, IReadOnlyList<string>? patterns = null) =>
        Show(new FileDialogRequest(FileDialogKind.SaveFile, title, folder, fileName, patterns));

    public static FileDialogResult ChooseFolder(string title, string? folder = null) =>
        Show(new FileDialogRequest(FileDialogKind.ChooseFolder, title, folder));

    public static FileDialogResult Show(FileDialogRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            return Backend.Show(request);
        }
        catch (Exception e)
        {
            Log.Warning($"file dialog ({request.Kind}) failed: {e.Message}");
            return FileDialogResult.Unavailable(e.Message);
        }
    }

    /// <summary>The back end of the operating system this process runs on.</summary>
    public static IFileDialogBackend ForPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return new WindowsFileDialogs();
        }

        if (OperatingSystem.IsMacOS())
        {
            return new MacFileDialogs(Environment.GetEnvironmentVariable);
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return new LinuxFileDialogs(Environment.GetEnvironmentVariable);
        }

        return new NoFileDialogs(RuntimeInformation.OSDescription + " has no file dialog here");
    }
}

/// <summary>Shows one kind of dialog for <see cref="FileDialogs"/>.</summary>
public interface IFileDialogBackend
{
    FileDialogResult Show(FileDialogRequest request);
}

/// <summary>A platform without dialogs: every request is unavailable, for the given reason.</summary>
public sealed class NoFileDialogs(string reason) : IFileDialogBackend
{
    public FileDialogResult Show(FileDialogRequest request) => FileDialogResult.Unavailable(reason);
}
