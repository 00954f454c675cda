namespace Marlow.Shell.HotUpdate;

/// <summary>One queued module of the download engine: its files, the one being fetched, and the byte counts.</summary>
public sealed class ResDownLoadItem
{
    /// <summary>The files still to fetch, in manifest order.</summary>
    public List<FileItem> filesItem = [];

    /// <summary>Index into <see cref="filesItem"/> of the file being fetched.</summary>
    public int downLoadIndex;

    /// <summary>Total bytes of the module: the sum of the files' manifest sizes.</summary>
    public long downLoadSize;

    /// <summary>Bytes counted as downloaded so far, resumed bytes included. Written by the download worker only.</summary>
    public long downLoaingSize;

    /// <summary>The file at <see cref="downLoadIndex"/>, or null when the index lies outside the list.</summary>
    public FileItem? GetFileItemByIndex() =>
        downLoadIndex >= 0 && downLoadIndex < filesItem.Count ? filesItem[downLoadIndex] : null;
}
