using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Resources;

public static partial class TextureUtility
{
    /// <summary>A new texture of the size and pixel format of <paramref name="tex"/>, without mipmaps; its pixels are not copied (they start transparent black).</summary>
    public static Texture2D Copy(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        return new Texture2D(tex.Width, tex.Height, tex.Format, false);
    }

    /// <summary>A copy of <paramref name="tex"/>'s pixels in <paramref name="format"/>, without mipmaps, uploaded.</summary>
    public static Texture2D CopyCompress(Texture2D tex, TextureFormat format)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var copy = new Texture2D(tex.Width, tex.Height, format, false);
        copy.SetPixels(tex.GetPixels());
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// The PNG or JPEG image of a file as a texture (ARGB32, no mipmaps, the image's size); none when the file
    /// does not exist. A file that is not an image gives the blank 2 × 2 texture, with a warning.
    /// </summary>
    public static Texture2D? LoadTexture(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (!File.Exists(filePath))
        {
            return null;
        }

        var texture = new Texture2D(2, 2, TextureFormat.ARGB32, false);
        Decode(texture, File.ReadAllBytes(filePath), filePath);
        return texture;
    }

    /// <summary>A new texture in <paramref name="format"/> without mipmaps (starting at <paramref name="tex"/>'s size) into which the image bytes are decoded.</summary>
    public static Texture2D TexLoadImage(Texture2D tex, byte[] b, TextureFormat format)
    {
        ArgumentNullException.ThrowIfNull(tex);
        ArgumentNullException.ThrowIfNull(b);
        var texture = new Texture2D(tex.Width, tex.Height, format, false);
        Decode(texture, b, "the image bytes");
        return texture;
    }

    /// <summary>
    /// A new texture of <paramref name="tex"/>'s size in <paramref name="format"/> filled with the raw pixel data
    /// <paramref name="b"/> (exactly the format's size), uploaded without a mipmap update; with
    /// <paramref name="readable"/> the pixels can no longer be read or written afterwards.
    /// </summary>
    public static Texture2D TexRawLoadImage(Texture2D tex, byte[] b, TextureFormat format, bool readable)
    {
        ArgumentNullException.ThrowIfNull(tex);
        ArgumentNullException.ThrowIfNull(b);
        return RawTexture(tex.Width, tex.Height, b, format, readable);
    }

    /// <summary>
    /// As <see cref="TexRawLoadImage"/> with only the last (width ÷ 2) × (height ÷ 2) × 8 bytes of
    /// <paramref name="b"/> (two bytes a pixel), so that a header in front of the pixels is skipped.
    /// </summary>
    public static Texture2D TexByteLoadImage(Texture2D tex, byte[] b, TextureFormat format, bool readable)
    {
        ArgumentNullException.ThrowIfNull(tex);
        ArgumentNullException.ThrowIfNull(b);
        var length = tex.Width / 2 * (tex.Height / 2) * 8;
        if (b.Length < length)
        {
            throw new ArgumentException($"TexByteLoadImage: {b.Length} bytes hold no {length} bytes of pixels for a {tex.Width}x{tex.Height} texture", nameof(b));
        }

        return RawTexture(tex.Width, tex.Height, b.AsSpan(b.Length - length), format, readable);
    }

    /// <summary>
    /// The image of the file <paramref name="path"/> + <paramref name="name"/> in a new
    /// <paramref name="width"/> × <paramref name="height"/> texture (which takes the image's size), or none when
    /// there is no such file. The directory is created when missing.
    /// </summary>
    public static Texture2D? TextureRed(int width, int height, string path, string name)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(name);
        Directory.CreateDirectory(path);
        var file = path + name;
        if (!File.Exists(file))
        {
            return null;
        }

        Log.Info(file);
        var texture = new Texture2D(width, height);
        Decode(texture, File.ReadAllBytes(file), file);
        return texture;
    }

    /// <summary>Writes <paramref name="tex"/> as a JPEG file (default quality) to <paramref name="path"/> + <paramref name="name"/>.</summary>
    public static void TextureSave(string path, string name, Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tex);
        File.WriteAllBytes(path + name, tex.EncodeToJPG());
    }

    private static Texture2D RawTexture(int width, int height, ReadOnlySpan<byte> pixels, TextureFormat format, bool readable)
    {
        var texture = new Texture2D(width, height, format, false);
        texture.LoadRawTextureData(pixels);
        texture.Apply(false, readable);
        return texture;
    }

    private static void Decode(Texture2D texture, byte[] bytes, string what)
    {
        if (!texture.LoadImage(bytes))
        {
            Log.Warning($"TextureUtility: {what} is not a PNG or JPEG image; the texture stays blank");
        }
    }
}
