namespace Marlow.Engine.Networking;

/// <summary>
/// Writes the body to a file. The body goes to "<c>path</c>.download" first and replaces the file only once
/// it arrived whole with success, so a failed download never destroys a good copy. With
/// <c>append</c> the body is added to the end of the file as it comes (resuming a partial download) and
/// what arrived is kept on failure.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    public const string PartialSuffix = ".download";

    private readonly bool _append;
    private FileStream? _stream;

    public FileDownloadHandler(string path, bool append = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _append = append;
    }

    /// <summary>The file the body ends up in.</summary>
    public string Path { get; }

    private string WritePath => _append ? Path : Path + PartialSuffix;

    protected override void ReceiveData(ReadOnlySpan<byte> data) => Open().Write(data);

    protected override void Complete()
    {
        // An empty body still makes an (empty) file.
        Open().Flush(flushToDisk: true);
        Close();
        if (!_append)
        {
            File.Move(WritePath, Path, overwrite: true);
        }
    }

    protected override void Fail() => CloseAndDiscard();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !IsComplete)
        {
            CloseAndDiscard();
        }
    }

    private FileStream Open()
    {
        if (_stream == null)
        {
            var directory = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            _stream = new FileStream(WritePath, _append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        }

        return _stream;
    }

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
    }

    private void CloseAndDiscard()
    {
        var opened = _stream != null;
        Close();
        if (opened && !_append)
        {
            File.Delete(WritePath);
        }
    }
}
