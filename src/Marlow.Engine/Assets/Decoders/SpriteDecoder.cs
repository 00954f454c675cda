namespace Marlow.Engine.Assets.Decoders;

/// <summary>
/// An image loaded as a sprite: the whole texture, pivot at the centre, 100 pixels per unit. The texture is
/// the container's texture asset of the same file, so sprite and texture share pixels.
/// </summary>
public sealed class SpriteDecoder : IThreadSafeAssetDecoder
{
    public Type AssetType => typeof(Sprite);

    public IReadOnlyList<string> Extensions { get; } = [".png", ".jpg", ".jpeg"];

    public Asset Decode(AssetData data)
    {
        var texture = data.Resolver.Resolve(data.Path, typeof(Texture2D)) as Texture2D
            ?? (Texture2D)new Texture2DDecoder().Decode(data);
        return Sprite.FromTexture(texture, data.Name);
    }
}
