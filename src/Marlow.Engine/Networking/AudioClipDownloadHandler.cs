using Marlow.Engine.Assets;
using Marlow.Engine.Assets.Audio;

namespace Marlow.Engine.Networking;

/// <summary>
/// Keeps the whole body and decodes it (WAV or Ogg Vorbis) into a clip on the network thread once it has
/// arrived. A body that is not sound makes the request a <see cref="HttpRequestResult.DataProcessingError"/>.
/// </summary>
public sealed class AudioClipDownloadHandler(AudioType type = AudioType.Unknown, string name = "downloaded")
    : DecodeDownloadHandler<AudioClip>(bytes => AudioDecoding.Decode(bytes, name, type))
{
    /// <summary>The decoded clip; null until the request succeeded.</summary>
    public AudioClip? AudioClip => Value;
}
