namespace Marlow.Engine.Networking;

/// <summary>Keeps the body in memory; <see cref="Data"/> and <see cref="Text"/> are there once the transfer
/// ended (an error page's body included).</summary>
public class BufferDownloadHandler : DownloadHandler
{
    private readonly ByteAccumulator _body = new();
    private byte[]? _data;
    private string? _text;

    public override byte[]? Data => IsFinished ? ReceivedData() : null;

    public override string? Text => Data is { } data ? _text ??= DecodeText(data) : null;

    protected override void ReceiveContentLength(long length) => _body.Reserve(length);

    protected override void ReceiveData(ReadOnlySpan<byte> data) => _body.Append(data);

    /// <summary>The body received so far, for subclasses finishing in <see cref="DownloadHandler.Complete"/>.</summary>
    protected byte[] ReceivedData() => _data ??= _body.ToArray();
}
