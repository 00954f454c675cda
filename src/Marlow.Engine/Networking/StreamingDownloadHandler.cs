namespace Marlow.Engine.Networking;

/// <summary>
/// Keeps the body in memory and makes it readable while it still arrives (a streamed sound plays its first
/// seconds before the rest is there). The optional callback gets the number of bytes received so far after
/// every chunk; it runs on a network thread.
/// </summary>
public class StreamingDownloadHandler : DownloadHandler
{
    private readonly ByteAccumulator _body = new();
    private readonly Action<long>? _onData;
    private readonly object _signal = new();
    private byte[]? _data;

    public StreamingDownloadHandler(Action<long>? onData = null) => _onData = onData;

    public override byte[]? Data => IsFinished ? _data ??= _body.ToArray() : null;

    /// <summary>Copies received bytes from <paramref name="offset"/>; returns how many (0 when none are there yet).</summary>
    public int Read(long offset, Span<byte> destination) => _body.CopyTo(offset, destination);

    /// <summary>A copy of everything received so far.</summary>
    public byte[] ReceivedSoFar() => _body.ToArray();

    /// <summary>
    /// A read-only stream over the body whose reads wait for bytes still to come and end when the transfer has
    /// ended. For decoder threads only: a read may block, so never call it on the main thread.
    /// </summary>
    public Stream OpenStream() => new Reader(this);

    protected override void ReceiveContentLength(long length) => _body.Reserve(length);

    protected override void ReceiveData(ReadOnlySpan<byte> data)
    {
        _body.Append(data);
        var total = _body.Count;
        lock (_signal)
        {
            Monitor.PulseAll(_signal);
        }

        _onData?.Invoke(total);
    }

    private protected override void OnFinished()
    {
        lock (_signal)
        {
            Monitor.PulseAll(_signal);
        }
    }

    private int WaitAndRead(long offset, Span<byte> destination, TimeSpan timeout)
    {
        var deadline = timeout == Timeout.InfiniteTimeSpan ? DateTime.MaxValue : DateTime.UtcNow + timeout;
        while (true)
        {
            lock (_signal)
            {
                var n = _body.CopyTo(offset, destination);
                if (n > 0 || destination.IsEmpty || IsFinished || IsDisposed)
                {
                    return n;
                }

                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    throw new TimeoutException("no streamed bytes arrived in time");
                }

                Monitor.Wait(_signal, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    private sealed class Reader(StreamingDownloadHandler owner) : Stream
    {
        private long _position;

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        /// <summary>The announced length, or what arrived so far when none was announced.</summary>
        public override long Length => owner.ContentLength >= 0 ? owner.ContentLength : owner.ReceivedBytes;

        public override long Position
        {
            get => _position;
            set => _position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }

        public override int ReadTimeout { get; set; } = Timeout.Infinite;

        public override bool CanTimeout => true;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = owner.WaitAndRead(_position, buffer, ReadTimeout == Timeout.Infinite ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(ReadTimeout));
            _position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            Position = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => _position + offset,
                _ => Length + offset,
            };
            return _position;
        }

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
