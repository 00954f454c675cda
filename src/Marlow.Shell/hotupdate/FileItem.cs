namespace Marlow.Shell.HotUpdate;

/// <summary>One downloadable file of the file list.</summary>
public sealed class FileItem
{
    public FileItem(string fileName, string md5, long fileSize, bool isLua = false)
    {
        this.fileName = fileName;
        this.md5 = md5;
        this.fileSize = fileSize;
        this.isLua = isLua;
    }

    /// <summary>The bare name: the file's name everywhere, and its name in the download directory.</summary>
    public string fileName;

    /// <summary>The file list's MD5 text, the file's version tag.</summary>
    public string md5;

    public long fileSize;

    /// <summary>A bundle of Lua scripts (from the module's file entry).</summary>
    public bool isLua;

    public override string ToString() => $"{fileName}|{md5}|{fileSize}";
}
