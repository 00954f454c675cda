using Marlow.Engine.Assets;

namespace Marlow.Engine.Networking;

/// <summary>
/// Keeps the body and decodes it (PNG, JPEG and the other image formats textures read) into a texture on
/// the network thread, so the main thread only picks it up. A body that is not an image makes the request
/// a <see cref="HttpRequestResult.DataProcessingError"/>.
/// </summary>
public sealed class TextureDownloadHandler(bool readable = true) : DecodeDownloadHandler<Texture2D>(bytes => Decode(bytes, readable))
{
    /// <summary>The decoded texture; null until the request succeeded.</summary>
    public Texture2D? Texture => Value;

    private static Texture2D Decode(byte[] bytes, bool readable)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = "downloaded" };
        if (!texture.LoadImage(bytes, markNonReadable: !readable))
        {
            throw new InvalidOperationException($"the {bytes.Length}-byte body is not an image this engine reads");
        }

        return texture;
    }
}
