namespace Marlow.Engine.Networking;

/// <summary>
/// Keeps the body in memory and, once it arrived with success, turns it into a value with the given decoder
/// (an image into a texture, a sound file into a clip). The decoder runs on a network thread, so it must not
/// touch scene objects, Lua or the graphics device; a decoder that throws makes the request a
/// <see cref="HttpRequestResult.DataProcessingError"/>.
/// </summary>
public class DecodeDownloadHandler<T> : BufferDownloadHandler
    where T : class
{
    private readonly Func<byte[], T> _decode;
    private T? _value;

    public DecodeDownloadHandler(Func<byte[], T> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        _decode = decode;
    }

    /// <summary>The decoded value; null until the request succeeded, and after any failure.</summary>
    public T? Value => IsComplete ? Volatile.Read(ref _value) : null;

    protected override void Complete()
    {
        base.Complete();
        Volatile.Write(ref _value, _decode(ReceivedData()) ?? throw new InvalidOperationException("the decoder returned nothing"));
    }
}
