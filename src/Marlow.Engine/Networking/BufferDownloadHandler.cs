using System.Globalization;

namespace Marlow.Engine.Networking;

/// <summary>Keeps the body in memory; <see cref="Data"/> and <see cref="Text"/> are there once the transfer
/// ended (an error page's body included). With a limit, an answer that announces or delivers more bytes ends
/// the request as a <see cref="HttpRequestResult.DataProcessingError"/> that says so, having kept no more than
/// the limit.</summary>
public class BufferDownloadHandler : DownloadHandler
{
    private readonly ByteAccumulator _body = new();
    private byte[]? _data;
    private string? _text;
    private long _kept;

    public BufferDownloadHandler()
        : this(long.MaxValue)
    {
    }

    /// <param name="maxBytes">The largest body kept; more fails the request.</param>
    public BufferDownloadHandler(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        MaxBytes = maxBytes;
    }

    /// <summary>The largest body this handler keeps.</summary>
    public long MaxBytes { get; }

    public override byte[]? Data => IsFinished ? ReceivedData() : null;

    public override string? Text => Data is { } data ? _text ??= DecodeText(data) : null;

    protected override void ReceiveContentLength(long length)
    {
        if (length > MaxBytes)
        {
            throw new InvalidDataException(TooLarge($"announces {length.ToString(CultureInfo.InvariantCulture)} bytes"));
        }

        _body.Reserve(length);
    }

    protected override void ReceiveData(ReadOnlySpan<byte> data)
    {
        _kept += data.Length;
        if (_kept > MaxBytes)
        {
            throw new InvalidDataException(TooLarge("goes on past it"));
        }

        _body.Append(data);
    }

    /// <summary>The body received so far, for subclasses finishing in <see cref="DownloadHandler.Complete"/>.</summary>
    protected byte[] ReceivedData() => _data ??= _body.ToArray();

    private string TooLarge(string what) =>
        $"the answer is larger than the limit of {MaxBytes.ToString(CultureInfo.InvariantCulture)} bytes (it {what})";
}
