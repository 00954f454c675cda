namespace Marlow.Engine.Assets.Decoders;

/// <summary>Text and raw-byte files: scripts, JSON, descriptor sets (".pb"), tables, binary blobs.</summary>
public sealed class TextAssetDecoder : IThreadSafeAssetDecoder
{
    public Type AssetType => typeof(TextAsset);

    public IReadOnlyList<string> Extensions { get; } = [".txt", ".json", ".bytes", ".lua", ".pb", ".xml", ".csv", ".yaml", ".yml", ".html", ".htm", ".md", ".fnt"];

    public Asset Decode(AssetData data) => new TextAsset(data.Bytes) { Name = data.Name };
}
