namespace Marlow.Engine.Assets.Decoders;

/// <summary>PNG and JPEG images as textures: RGBA32 for PNG, RGB24 for JPEG (which has no alpha), no mip chain.</summary>
public sealed class Texture2DDecoder : IThreadSafeAssetDecoder
{
    public Type AssetType => typeof(Texture2D);

    public IReadOnlyList<string> Extensions { get; } = [".png", ".jpg", ".jpeg"];

    public Asset Decode(AssetData data)
    {
        var format = data.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        return Texture2D.FromImage(data.Bytes, data.Name, format)
            ?? throw new AssetFormatException($"image '{data.Path}': not a readable PNG or JPEG file");
    }
}
