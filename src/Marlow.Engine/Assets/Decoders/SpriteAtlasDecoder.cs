namespace Marlow.Engine.Assets.Decoders;

/// <summary>".spriteatlas" documents (see <see cref="SpriteAtlasDocument"/>).</summary>
public sealed class SpriteAtlasDecoder : IThreadSafeAssetDecoder
{
    public Type AssetType => typeof(SpriteAtlas);

    public IReadOnlyList<string> Extensions { get; } = [".spriteatlas"];

    public Asset Decode(AssetData data) => SpriteAtlasDocument.Read(data);
}
