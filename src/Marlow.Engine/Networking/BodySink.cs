namespace Marlow.Engine.Networking;

/// <summary>A fault of the download handler rather than of the transfer.</summary>
internal sealed class DownloadHandlerException(Exception inner)
    : Exception("download handler failed: " + inner.Message, inner);

/// <summary>
/// Hands a body to the request's download handler (if any) and keeps the byte counts the request reports,
/// telling the handler's own faults apart from transfer faults.
/// </summary>
internal sealed class BodySink(DownloadHandler? handler)
{
    private long _received;
    private long _contentLength = -1;

    public long Received => Interlocked.Read(ref _received);

    public long Length => Interlocked.Read(ref _contentLength);

    public void ContentLength(long? length)
    {
        if (length is not { } value || value < 0)
        {
            return;
        }

        Interlocked.Exchange(ref _contentLength, value);
        Guard(() => handler?.OnContentLength(value));
    }

    public void Data(ReadOnlySpan<byte> data)
    {
        if (handler != null)
        {
            try
            {
                handler.OnData(data);
            }
            catch (Exception e)
            {
                throw new DownloadHandlerException(e);
            }
        }

        Interlocked.Add(ref _received, data.Length);
    }

    public void Complete() => Guard(() => handler?.OnComplete());

    public void Fail()
    {
        try
        {
            handler?.OnFail();
        }
        catch
        {
            // The request already failed; a handler that cannot clean up adds nothing worth reporting.
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            throw new DownloadHandlerException(e);
        }
    }
}
