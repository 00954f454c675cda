using System.Runtime.InteropServices;

namespace Marlow.Engine.App.Dialogs;

/// <summary>The common dialogs of Windows: open and save through comdlg32, folders through the shell's folder browser.</summary>
public sealed unsafe class WindowsFileDialogs : IFileDialogBackend
{
    private const int MaxPath = 32768;
    private const uint OfnFileMustExist = 0x00001000, OfnPathMustExist = 0x00000800, OfnOverwritePrompt = 0x00000002, OfnNoChangeDir = 0x00000008, OfnExplorer = 0x00080000;
    private const uint BifReturnOnlyFsDirs = 0x00000001, BifNewDialogStyle = 0x00000040;

    public FileDialogResult Show(FileDialogRequest request) =>
        request.Kind == FileDialogKind.ChooseFolder ? ChooseFolder(request) : ChooseFile(request);

    private static FileDialogResult ChooseFile(FileDialogRequest request)
    {
        var buffer = new char[MaxPath];
        request.FileName?.AsSpan(0, Math.Min(request.FileName.Length, MaxPath - 1)).CopyTo(buffer);
        var patterns = request.Patterns is { Count: > 0 } p ? string.Join(';', p) : "*.*";
        var filter = patterns + "\0" + patterns + "\0\0";
        fixed (char* file = buffer)
        fixed (char* title = request.Title + "\0")
        fixed (char* folder = (request.Folder ?? "") + "\0")
        fixed (char* filters = filter)
        {
            var ofn = new OpenFileName
            {
                StructSize = (uint)sizeof(OpenFileName),
                Filter = filters,
                FilterIndex = 1,
                File = file,
                MaxFile = MaxPath,
                InitialDir = request.Folder == null ? null : folder,
                Title = title,
                Flags = OfnExplorer | OfnNoChangeDir | OfnPathMustExist | (request.Kind == FileDialogKind.SaveFile ? OfnOverwritePrompt : OfnFileMustExist),
            };
            var ok = request.Kind == FileDialogKind.SaveFile ? GetSaveFileNameW(&ofn) : GetOpenFileNameW(&ofn);
            if (ok)
            {
                return FileDialogResult.Chosen(new string(file));
            }
        }

        var error = CommDlgExtendedError();
        return error == 0 ? FileDialogResult.Cancelled : FileDialogResult.Unavailable($"the common dialog failed (error 0x{error:X})");
    }

    private static FileDialogResult ChooseFolder(FileDialogRequest request)
    {
        var path = new char[MaxPath];
        fixed (char* title = request.Title + "\0")
        fixed (char* display = path)
        {
            var info = new BrowseInfo { Title = title, DisplayName = display, Flags = BifReturnOnlyFsDirs | BifNewDialogStyle };
            var list = SHBrowseForFolderW(&info);
            if (list == IntPtr.Zero)
            {
                return FileDialogResult.Cancelled;
            }

            try
            {
                return SHGetPathFromIDListW(list, display) ? FileDialogResult.Chosen(new string(display)) : FileDialogResult.Unavailable("the chosen folder has no file system path");
            }
            finally
            {
                Marshal.FreeCoTaskMem(list);
            }
        }
    }

    [DllImport("comdlg32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetOpenFileNameW(OpenFileName* ofn);

    [DllImport("comdlg32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetSaveFileNameW(OpenFileName* ofn);

    [DllImport("comdlg32.dll")]
    private static extern uint CommDlgExtendedError();

    [DllImport("shell32.dll")]
    private static extern IntPtr SHBrowseForFolderW(BrowseInfo* info);

    [DllImport("shell32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool SHGetPathFromIDListW(IntPtr list, char* path);

    [StructLayout(LayoutKind.Sequential)]
    private struct OpenFileName
    {
        public uint StructSize;
        public IntPtr Owner;
        public IntPtr Instance;
        public char* Filter;
        public char* CustomFilter;
        public uint MaxCustomFilter;
        public uint FilterIndex;
        public char* File;
        public uint MaxFile;
        public char* FileTitle;
        public uint MaxFileTitle;
        public char* InitialDir;
        public char* Title;
        public uint Flags;
        public ushort FileOffset;
        public ushort FileExtension;
        public char* DefaultExtension;
        public IntPtr CustomData;
        public IntPtr Hook;
        public char* TemplateName;
        public IntPtr Reserved;
        public uint ReservedNumber;
        public uint FlagsEx;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BrowseInfo
    {
        public IntPtr Owner;
        public IntPtr Root;
        public char* DisplayName;
        public char* Title;
        public uint Flags;
        public IntPtr Callback;
        public IntPtr Parameter;
        public int Image;
    }
}
