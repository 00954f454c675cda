namespace Marlow.Engine.Assets;

/// <summary>PNG and JPEG coding of textures, as static helpers (the same as the texture's own methods).</summary>
public static class ImageConversion
{
    /// <summary>PNG bytes of the texture (RGB for formats without alpha, else RGBA).</summary>
    public static byte[] EncodeToPNG(Texture2D texture) => Checked(texture).EncodeToPNG();

    /// <summary>JPEG bytes at the given quality (1 to 100); alpha is dropped.</summary>
    public static byte[] EncodeToJPG(Texture2D texture, int quality = 75) => Checked(texture).EncodeToJPG(quality);

    /// <summary>Decodes PNG or JPEG bytes into the texture, which takes the image's size; false when they are not an image.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data, bool markNonReadable = false) => Checked(texture).LoadImage(data, markNonReadable);

    private static Texture2D Checked(Texture2D texture) => texture ?? throw new ArgumentNullException(nameof(texture));
}
