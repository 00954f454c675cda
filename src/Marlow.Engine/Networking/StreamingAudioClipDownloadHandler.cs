using Marlow.Engine.Assets;
using Marlow.Engine.Assets.Audio;

namespace Marlow.Engine.Networking;

/// <summary>
/// Builds a clip while its bytes arrive: a WAV clip exists as soon as its header is in and grows with every
/// chunk, so it can start playing before the body ends (an Ogg Vorbis clip appears once complete).
/// <see cref="DownloadHandler.ReceivedBytes"/> says how much has arrived. A stream that is not sound makes the
/// request a <see cref="HttpRequestResult.DataProcessingError"/> when it completes.
/// </summary>
public sealed class StreamingAudioClipDownloadHandler : StreamingDownloadHandler
{
    private readonly AudioStreamLoader _loader;

    public StreamingAudioClipDownloadHandler(AudioType type = AudioType.Unknown, string name = "streamed", Action<long>? onData = null)
        : base(onData) => _loader = new AudioStreamLoader(name, type);

    /// <summary>The clip, once its format is known; it keeps growing until the request completes.</summary>
    public AudioClip? AudioClip => _loader.Clip;

    /// <summary>Why the bytes could not be decoded, or null.</summary>
    public string? DecodeError => _loader.Error;

    protected override void ReceiveData(ReadOnlySpan<byte> data)
    {
        _loader.Feed(data);
        base.ReceiveData(data);
    }

    protected override void Complete()
    {
        base.Complete();
        _loader.Complete();
        if (_loader.Error is { } error)
        {
            throw new InvalidOperationException(error);
        }
    }

    protected override void Fail()
    {
        base.Fail();
        _loader.Abort("the transfer ended before the whole clip arrived");
    }
}
