using System.Text;

namespace Marlow.Engine.Networking;

/// <summary>
/// Receives the body of one request. The facility calls <see cref="ReceiveContentLength"/>,
/// <see cref="ReceiveData"/> and then <see cref="Complete"/> (whole body, status below 400) or
/// <see cref="Fail"/> (anything else) on a network thread, so overrides must not touch scene objects or Lua.
/// An exception thrown by an override ends the request with <see cref="HttpRequestResult.DataProcessingError"/>.
/// A handler serves one request.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private readonly object _gate = new();
    private long _contentLength = -1;
    private long _receivedBytes;
    private int _state; // 0 receiving, 1 completed, 2 failed
    private volatile bool _disposed;
    private int _attached;

    /// <summary>The length the server announced, or -1 when it announced none.</summary>
    public long ContentLength => Volatile.Read(ref _contentLength);

    /// <summary>Body bytes handed to this handler so far.</summary>
    public long ReceivedBytes => Interlocked.Read(ref _receivedBytes);

    /// <summary>Whether the whole body arrived and <see cref="Complete"/> succeeded.</summary>
    public bool IsComplete => Volatile.Read(ref _state) == 1;

    /// <summary>Whether the transfer has ended, successfully or not.</summary>
    public bool IsFinished => Volatile.Read(ref _state) != 0;

    /// <summary>The body as bytes, for handlers that keep it; null otherwise or while still receiving.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped), when <see cref="Data"/> is kept.</summary>
    public virtual string? Text => Data is { } data ? DecodeText(data) : null;

    public bool IsDisposed => _disposed;

    /// <summary>Called once, before any data, when the server announced a length.</summary>
    protected virtual void ReceiveContentLength(long length)
    {
    }

    /// <summary>Called for each chunk of the body as it arrives; the span is valid only during the call.</summary>
    protected abstract void ReceiveData(ReadOnlySpan<byte> data);

    /// <summary>Called once the whole body arrived with a status below 400; decoding belongs here.</summary>
    protected virtual void Complete()
    {
    }

    /// <summary>Called when the transfer ended otherwise (error status, broken connection, time-out, abort).</summary>
    protected virtual void Fail()
    {
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            Dispose(true);
        }

        GC.SuppressFinalize(this);
    }

    protected static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }

    internal void Attach()
    {
        if (Interlocked.Exchange(ref _attached, 1) != 0)
        {
            throw new InvalidOperationException("a download handler serves one request only");
        }
    }

    internal void OnContentLength(long length)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            Volatile.Write(ref _contentLength, length);
            ReceiveContentLength(length);
        }
    }

    internal void OnData(ReadOnlySpan<byte> data)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            Interlocked.Add(ref _receivedBytes, data.Length);
            ReceiveData(data);
        }
    }

    internal void OnComplete()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            try
            {
                Complete();
                Volatile.Write(ref _state, 1);
            }
            catch
            {
                // A handler that could not finish cleans up as after any other failure.
                Volatile.Write(ref _state, 2);
                try
                {
                    Fail();
                }
                catch
                {
                    // The first fault is the one worth reporting.
                }

                OnFinished();
                throw;
            }
        }

        OnFinished();
    }

    internal void OnFail()
    {
        lock (_gate)
        {
            if (_state != 0)
            {
                return;
            }

            Volatile.Write(ref _state, 2);
            if (!_disposed)
            {
                Fail();
            }
        }

        OnFinished();
    }

    /// <summary>Called after <see cref="Complete"/> or <see cref="Fail"/>, outside the handler's lock.</summary>
    private protected virtual void OnFinished()
    {
    }

    private void ThrowIfDisposed()
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(GetType().Name, "the download handler was disposed during the transfer");
        }
    }
}
