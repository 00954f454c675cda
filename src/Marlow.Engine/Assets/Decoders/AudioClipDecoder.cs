using Marlow.Engine.Assets.Audio;

namespace Marlow.Engine.Assets.Decoders;

/// <summary>WAV and Ogg Vorbis files as clips.</summary>
public sealed class AudioClipDecoder : IThreadSafeAssetDecoder
{
    public Type AssetType => typeof(AudioClip);

    public IReadOnlyList<string> Extensions { get; } = [".wav", ".ogg"];

    public Asset Decode(AssetData data) => AudioDecoding.Decode(
        data.Bytes,
        data.Name,
        data.Path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? AudioType.OGGVORBIS : AudioType.WAV);
}
