using Marlow.Engine.Rendering.Fonts;
using Raylib_cs;

namespace Marlow.Engine.Rendering.Window;

/// <summary>
/// The window library's built-in bitmap font (printable ASCII only), copied out of its texture so it is
/// laid out and drawn like every other face. Needs the window to be open.
/// </summary>
internal static unsafe class RaylibDefaultFont
{
    public static FontFace Create()
    {
        var font = Raylib.GetFontDefault();
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = (byte*)image.Data;
            var glyphs = new Dictionary<int, BitmapGlyph>();
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var rect = font.Recs[i];
                var info = font.Glyphs[i];
                var w = (int)rect.Width;
                var h = (int)rect.Height;
                var coverage = new byte[w * h];
                for (var y = 0; y < h; y++)
                {
                    for (var x = 0; x < w; x++)
                    {
                        var sx = (int)rect.X + x;
                        var sy = (int)rect.Y + y;
                        if (sx < image.Width && sy < image.Height)
                        {
                            coverage[y * w + x] = pixels[(sy * image.Width + sx) * 4 + 3];
                        }
                    }
                }

                // This font keeps no advances; the library spaces its glyphs by their width plus one pixel.
                var advance = info.AdvanceX > 0 ? info.AdvanceX : w + 1;
                glyphs[info.Value] = new BitmapGlyph(w, h, info.OffsetX, info.OffsetY, advance, coverage);
            }

            return new BitmapFontFace("\"raylib default\"", font.BaseSize, glyphs);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
