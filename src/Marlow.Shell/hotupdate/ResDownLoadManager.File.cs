using System.Net;
using System.Net.Http.Headers;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.HotUpdate;

/// <summary>Fetching one file: resume, the request, the chunked copy and the checks that decide success.</summary>
public sealed partial class ResDownLoadManager
{
    /// <summary>Bytes written to the file (and flushed) at a time, each announced with event 7001.</summary>
    public const int ChunkSize = 8192;

    /// <summary>Bytes asked of the connection at a time; the chunks are handed out from this block.</summary>
    public const int BlockSize = 256 * 1024;

    private readonly byte[] _block = new byte[BlockSize];
    /// <summary>New files up to this size are hashed from the bytes written, without reading them back.</summary>
    private const long InlineHashLimit = 64 * 1024;

    private readonly FileTailHasher _hasher = new();
    private readonly System.Security.Cryptography.IncrementalHash _inlineHash =
        System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
    private bool _inlineHashing;
    private CancellationTokenSource? _timer;
    private CancellationTokenRegistration _abortLink;
    private int _blockStart;
    private int _blockEnd;

    /// <summary>The file's URL: the update base, the platform folder of the chosen server record, the name.</summary>
    internal static string FileUrl(string fileName) =>
        GameConfig.HotfixURL + (GameConfig.loginVersionData?.osName ?? AppConfig.OsDir) + "/" + Uri.EscapeDataString(fileName);

    /// <summary>
    /// One attempt at the module's current file; true when the file is complete. A failure has deleted the local
    /// file and taken this attempt's bytes back off the module's count, so the next attempt starts from byte 0.
    /// An abort leaves the partial file for a later resume and ends the attempt with <see cref="OperationCanceledException"/>.
    /// </summary>
    private bool DownLoaingFile(int moduleId, ResDownLoadItem item, CancellationToken abort)
    {
        Notify((int)GameEventType.Res_RecoverDownLoad);
        FileItem? file;
        lock (lockObject)
        {
            file = item.GetFileItemByIndex();
        }

        if (file == null)
        {
            return true;
        }

        var url = FileUrl(file.fileName);
        if (!ContainedPath.TryResolveBareName(downLoadSavePath, file.fileName, out var localPath, out var unsafeName))
        {
            Log.Error(url + ":下载出错了：the file name \"" + file.fileName + "\" " + unsafeName + "; nothing is written");
            return false;
        }

        Log.Info("SaveDownLoad Path " + localPath);
        var hashing = DownloadIntegrity.IsMd5Tag(file.md5);
        FileStream? stream = null;
        HttpResponseMessage? response = null;
        long added = 0;
        try
        {
            long offset = 0;
            if (File.Exists(localPath))
            {
                stream = new FileStream(localPath, FileMode.Open, FileAccess.Write, FileShare.Read, 1);
                offset = stream.Length;
                stream.Seek(0, SeekOrigin.End);
                Log.Info("本地已经存在该文件，正在尝试续传");
            }
            else
            {
                stream = new FileStream(localPath, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1);
            }

            // A small new file is hashed from the bytes as they are written; anything else by the hasher, which
            // reads the file back (the resumed part too) while the rest arrives.
            _inlineHashing = hashing && offset == 0 && file.fileSize <= InlineHashLimit;
            if (_inlineHashing)
            {
                ResetInlineHash();
            }
            else if (hashing)
            {
                _hasher.Begin(localPath);
                _hasher.Advance(offset);
            }

            Interlocked.Add(ref item.downLoaingSize, offset);
            added = offset;
            Log.Info("开始下载");
            if (offset > 0)
            {
                Log.Info("是续传：" + offset);
            }

            if (offset == file.fileSize)
            {
                // Already complete: nothing is requested. It is recorded as installed (7005) all the same, since a
                // start that ended before its tag was saved leaves a complete file without one.
                Close(ref stream, ref response);
                return Accepted(item, file, url, hashing, offset, added, localPath);
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.ConnectionClose = !KeepAlive;
            if (offset > 0)
            {
                request.Headers.Range = new RangeHeaderValue(offset, null);
            }

            var timer = Timer(abort);
            timer.CancelAfter(Math.Max(1, ReadWriteTimeoutMs));
            response = _client!.Send(request, HttpCompletionOption.ResponseHeadersRead, timer.Token);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                Close(ref stream, ref response);
                Log.Info("已经下载成功的跳过" + url + "\n" + "416 Range Not Satisfiable");
                return Accepted(item, file, url, hashing, offset, added, localPath);
            }

            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                if (response.Content.Headers.ContentRange?.From is { } from && from != offset)
                {
                    throw new HttpRequestException($"the server sent bytes from {from}, not from {offset}");
                }
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                if (offset > 0)
                {
                    // The server ignored the range and sends the whole file: start it again from byte 0.
                    Log.Warning($"{url}: the server does not answer byte ranges; downloading the whole file again");
                    stream.SetLength(0);
                    Interlocked.Add(ref item.downLoaingSize, -offset);
                    added = 0;
                    offset = 0;
                    if (hashing)
                    {
                        _hasher.Begin(localPath);
                    }
                }
            }
            else
            {
                throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            // The body is read on this thread without waiting for another; the time-out (or the abort) ends a
            // read that waits too long by closing the answer under it.
            using var closeOnTimeout = timer.Token.UnsafeRegister(static r => ((HttpResponseMessage)r!).Dispose(), response);
            var body = response.Content.ReadAsStream(timer.Token);
            _blockStart = _blockEnd = 0;
            var total = offset;
            var written = offset;
            var read = NextChunk(body, timer, out var at);
            total += read;
            added += read;
            Interlocked.Add(ref item.downLoaingSize, read);
            // Boxed once per file: every progress event of the file carries the same module and size.
            var moduleBox = (object)moduleId;
            var sizeBox = (object)item.downLoadSize;
            while (read > 0 && total <= file.fileSize)
            {
                stream.Write(_block, at, read);
                written += read;
                if (_inlineHashing)
                {
                    _inlineHash.AppendData(_block, at, read);
                }
                else if (hashing)
                {
                    _hasher.Advance(written);
                }

                read = NextChunk(body, timer, out at);
                stream.Flush();
                total += read;
                added += read;
                var downloaded = Interlocked.Add(ref item.downLoaingSize, read);
                Notify((int)GameEventType.Res_UpdateProgress, (double)((float)downloaded / item.downLoadSize), moduleBox, downloaded, sizeBox);
            }

            Log.Info("Res Load Size " + Interlocked.Read(ref item.downLoaingSize));
            Close(ref stream, ref response);
            if (total != file.fileSize)
            {
                // More than the list says is refused at once, so a wrong answer cannot fill the disk.
                return Failed(item, url + ":下载出错了：资源大小不一致", added, localPath);
            }

            return Accepted(item, file, url, hashing, total, added, localPath);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            Close(ref stream, ref response);
            throw;
        }
        catch (OperationCanceledException)
        {
            Close(ref stream, ref response);
            return Failed(item, url + ":下载出错了：the server did not answer in time", added, localPath);
        }
        catch (Exception e)
        {
            Close(ref stream, ref response);
            return Failed(item, url + ":下载出错了：" + e.Message, added, localPath);
        }
        finally
        {
            _hasher.Cancel();
        }
    }

    private void ResetInlineHash()
    {
        Span<byte> discarded = stackalloc byte[16];
        _inlineHash.TryGetHashAndReset(discarded, out _);
    }

    // The time-out of the current request, cancelled by the abort too. One source serves file after file; only
    // one that has fired is replaced.
    private CancellationTokenSource Timer(CancellationToken abort)
    {
        if (_timer != null && _timer.TryReset())
        {
            return _timer;
        }

        _timer?.Dispose();
        _abortLink.Dispose();
        _timer = new CancellationTokenSource();
        var timer = _timer;
        _abortLink = abort.Register(() => timer.Cancel());
        return timer;
    }

    // The next chunk of at most ChunkSize bytes, at _block[offset]: the rest of the last block, or the start of a
    // new one read from the connection, waiting at most the response read time-out for it. 0 at the end.
    private int NextChunk(Stream body, CancellationTokenSource timer, out int offset)
    {
        if (_blockStart == _blockEnd)
        {
            timer.CancelAfter(Math.Max(1, ResponseReadTimeoutMs));
            _blockStart = 0;
            try
            {
                _blockEnd = body.Read(_block, 0, _block.Length);
            }
            catch (Exception) when (timer.IsCancellationRequested)
            {
                throw new OperationCanceledException(timer.Token);
            }

            // A read cut short by the closing looks like the end of the answer.
            if (_blockEnd == 0 && timer.IsCancellationRequested)
            {
                throw new OperationCanceledException(timer.Token);
            }
        }

        offset = _blockStart;
        var count = Math.Min(ChunkSize, _blockEnd - _blockStart);
        _blockStart += count;
        return count;
    }

    // The file is complete and, with an MD5 tag, its digest matches: it is recorded as installed (7005).
    private bool Accepted(ResDownLoadItem item, FileItem file, string url, bool hashing, long length, long added, string localPath)
    {
        if (!Verified(item, file, url, hashing, length, added, localPath))
        {
            return false;
        }

        Notify((int)GameEventType.Res_ItemUpdateOver, file.fileName, file.md5);
        return true;
    }

    // The size is right; with an MD5 tag the digest of the bytes on disk must match too, or the attempt fails.
    private bool Verified(ResDownLoadItem item, FileItem file, string url, bool hashing, long length, long added, string localPath)
    {
        if (!hashing)
        {
            return true;
        }

        var digest = _inlineHashing ? _inlineHash.GetHashAndReset() : _hasher.Complete(length);
        if (digest == null)
        {
            return Failed(item, url + ":下载出错了：the downloaded file cannot be read back", added, localPath);
        }

        if (DownloadIntegrity.Matches(digest, file.md5))
        {
            return true;
        }

        return Failed(item, url + ":下载出错了：MD5不一致 (the file list says " + file.md5 + ", the file has " + Convert.ToHexString(digest) + ")", added, localPath);
    }

    private bool Failed(ResDownLoadItem item, string message, long added, string localPath)
    {
        _hasher.Cancel();
        Interlocked.Add(ref item.downLoaingSize, -added);
        try
        {
            File.Delete(localPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ResDownLoadManager: cannot delete the failed file {localPath}: {e.Message}");
        }

        Log.Error(message);
        return false;
    }

    private static void Close(ref FileStream? stream, ref HttpResponseMessage? response)
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException e)
        {
            Log.Error("ResDownLoadManager: closing the file failed: " + e.Message);
        }

        stream = null;
        response?.Dispose();
        response = null;
    }
}
