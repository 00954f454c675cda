/*
 * Runs a table of Lua scripts against the texture utilities and compares what each returns with
 * the values written beside it. The constructor loads the Lua helpers and sets ROOT; RowNames
 * gives xUnit the name of each row, and the theory finds the row again by that name, plays its
 * script and compares the results in order. A new case therefore needs only a new entry in Rows
 * with a name of its own. The separate test at the end covers a warning, which a script's return
 * values cannot show.
 */
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Tests.LuaBridge.Support;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Resources;

/// <summary>
/// The texture utilities from Lua through the export list, row by row: each row's script builds small
/// textures pixel by pixel, calls one operation and returns what it reads back (channels as 0-255 bytes).
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class TextureUtilityFromLuaTests : IDisposable
{
    /// <summary>Helpers every row has: a texture from a colour function, a pixel's bytes, a grid of one channel.</summary>
    private const string Helpers = """
        T = Host.TextureUtility
        function tex(w, h, f, format)
          local t = Host.Texture2D(w, h, format or Host.TextureFormat.RGBA32, false)
          for y = 0, h - 1 do for x = 0, w - 1 do t:SetPixel(x, y, f(x, y)) end end
          t:Apply()
          return t
        end
        function rgb(r, g, b, a) return Host.Color(r / 255, g / 255, b / 255, (a or 255) / 255) end
        function px(t, x, y)
          local c = t:GetPixel(x, y)
          local function b(v) return math.floor(v * 255 + 0.5) end
          return b(c.r), b(c.g), b(c.b), b(c.a)
        end
        -- Source pixels tell their own place: red = 20 x, green = 20 y.
        function placed(w, h) return tex(w, h, function(x, y) return rgb(20 * x, 20 * y, 0) end) end
        function origin(t, x, y) local r, g = px(t, x, y) return r // 20, g // 20 end
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each row, so a script starts from a new
    /// ScriptWorld and not from the globals an earlier row left behind.
    /// </summary>
    private readonly ScriptWorld _world = new();

    public TextureUtilityFromLuaTests()
    {
        // The helpers are Lua globals, so they are still there when a later Run plays a row. px
        // rounds to the nearest byte: 0.5 * 255 + 0.5 = 128. placed stores 20 for each step and
        // origin divides it out again, so a red of 180 means x = 9. That limits placed to
        // coordinates up to 12, as 13 * 20 = 260 no longer fits a byte, and a value even one too
        // low reads as the pixel before: 179 // 20 = 8.
        _world.Run(Helpers);
        // The slash at the end lets scripts write ROOT .. 'name'. Setting it after the helpers is
        // fine, since none of them uses it.
        _world.Lua.SetGlobal("ROOT", _world.Root + "/");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Operation and Case together make the row's name. Expected lists the script's return values
    /// in order, in the types they have on the C# side: long for Lua integers such as the bytes
    /// from px, double for channels read straight from a colour, null for nil. In the scripts,
    /// parentheses around px(...) keep only the first of its four results; without them a call in
    /// last place would add green, blue and alpha to the list.
    /// </summary>
    private sealed record Row(string Operation, string Case, string Script, object?[] Expected);

    /// <summary>
    /// The expected numbers can be worked out by hand. Bilinear scaling steps by (source - 1) /
    /// target: from 2 to 4 that is 0.25, so 0..200 gives 0, 50, 100, 150. Point scaling steps by
    /// source / target: 3 to 6 gives 0, 0, 1, 1, 2, 2. Soft weighs the centre 4 and the rest 12 of
    /// 16: (4 * 128 + 12 * 64) / 16 = 80. Sharp gives 9 * 40 - 8 * 32 = 104 for green, while red
    /// reaches 640 and is clamped to 255. Pixelate samples two pixels into each block of 4: 2, 6,
    /// then 10 held at 9.
    /// </summary>
    private static readonly Row[] Rows =
    [
        new("ScalePoint", "4x4 to 2x2 takes the source pixels (0, 0), (2, 0), (0, 2), (2, 2)", """
            local t = placed(4, 4)
            T.ScalePoint(t, 2, 2)
            local ax, ay = origin(t, 0, 0) local bx, by = origin(t, 1, 0)
            local cx, cy = origin(t, 0, 1) local dx, dy = origin(t, 1, 1)
            return t.Width, t.Height, ax, ay, bx, by, cx, cy, dx, dy
            """, [2L, 2L, 0L, 0L, 2L, 0L, 0L, 2L, 2L, 2L]),
        new("ScalePoint", "3x2 up to 6x4 repeats each pixel twice each way", """
            local t = placed(3, 2)
            T.ScalePoint(t, 6, 4)
            local out = {}
            for x = 0, 5 do out[#out + 1] = (origin(t, x, 3)) end
            local _, y1 = origin(t, 0, 1) local _, y2 = origin(t, 0, 2)
            return y1, y2, table.unpack(out)
            """, [0L, 1L, 0L, 0L, 1L, 1L, 2L, 2L]),
        new("ScaleBilinear", "2x2 to 2x2 blends halfway between neighbours", """
            local t = tex(2, 2, function(x, y) return rgb(({ 0, 102, 204, 255 })[y * 2 + x + 1], 0, 0) end)
            T.ScaleBilinear(t, 2, 2)
            return (px(t, 0, 0)), (px(t, 1, 0)), (px(t, 0, 1)), (px(t, 1, 1))
            """, [0L, 51L, 102L, 140L]),
        new("ScaleBilinear", "a source one pixel high: 2x1 to 4x1 steps a quarter at a time", """
            local t = tex(2, 1, function(x, y) return rgb(x * 200, 0, 0) end)
            T.ScaleBilinear(t, 4, 1)
            return t.Height, (px(t, 0, 0)), (px(t, 1, 0)), (px(t, 2, 0)), (px(t, 3, 0))
            """, [1L, 0L, 50L, 100L, 150L]),
        new("ScalePoint", "a size of 0 is refused", """
            local ok, message = pcall(T.ScalePoint, placed(2, 2), 0, 3)
            return ok, message:find('both sides must be at least 1', 1, true) ~= nil
            """, [false, true]),
        new("ColorLerpUnclamped", "beyond 1 the blend goes on", """
            local c = T.ColorLerpUnclamped(Host.Color(0, 0.5, 1, 1), Host.Color(0.5, 0.5, 0, 1), 2)
            return c.r, c.g, c.b, c.a
            """, [1.0, 0.5, -1.0, 1.0]),
        new("SetGrayscale", "(0.3, 0.6, 0.9, 0.5) becomes (0.6, 0.6, 0.6, 1)", """
            local src = tex(1, 1, function() return Host.Color(0.3, 0.6, 0.9, 0.5) end)
            local out = T.SetGrayscale(src)
            local c = out:GetPixel(0, 0)
            local r = src:GetPixel(0, 0)
            return c.r, c.g, c.b, c.a, r.a
            """, [0.6, 0.6, 0.6, 1.0, 0.5]),
        new("SetSepia", "white becomes (1, 0.95, 0.82) with its alpha unchanged", """
            local c = T.SetSepia(tex(1, 1, function() return Host.Color(1, 1, 1, 0.5) end)):GetPixel(0, 0)
            return c.r, c.g, c.b, c.a
            """, [1.0, 0.95, 0.82, 0.5]),
        new("SetNegative", "each colour channel turned over, opaque", """
            return px(T.SetNegative(tex(1, 1, function() return rgb(51, 102, 255, 77) end)), 0, 0)
            """, [204L, 153L, 0L, 255L]),
        new("SetPixelate", "size 4 on 10x10: blocks at 0, 4, 8, the last 2 wide sampling 9", """
            local out = T.SetPixelate(placed(10, 10), 4)
            local xs, ys = {}, {}
            for i = 0, 9 do
              local x = origin(out, i, 0) xs[#xs + 1] = x
              local _, y = origin(out, 0, i) ys[#ys + 1] = y
            end
            return table.concat(xs, ','), table.concat(ys, ',')
            """, ["2,2,2,2,6,6,6,6,9,9", "2,2,2,2,6,6,6,6,9,9"]),
        new("SetPixelate", "a block size below 1 is refused", """
            local ok, message = pcall(T.SetPixelate, placed(4, 4), 0)
            return ok, message:find('at least 1 pixel', 1, true) ~= nil
            """, [false, true]),
        new("SetSoft", "a uniform texture keeps its colour where written; the last two columns and rows are not", """
            local out = T.SetSoft(tex(5, 5, function() return rgb(50, 100, 150) end))
            local a = { px(out, 0, 0) } local b = { px(out, 2, 2) } local c = { px(out, 3, 0) } local d = { px(out, 0, 4) }
            return table.concat(a, ','), table.concat(b, ','), table.concat(c, ','), table.concat(d, ',')
            """, ["50,100,150,255", "50,100,150,255", "0,0,0,0", "0,0,0,0"]),
        new("SetSoft, SetSharp", "a brighter centre: 4/16 of it plus 12/16 of the rest, and 9 times it less 8 times the rest (clamped), one pixel down and left", """
            local src = tex(3, 3, function(x, y) if x == 1 and y == 1 then return rgb(128, 40, 0) end return rgb(64, 32, 0) end)
            local soft, sharp = T.SetSoft(src), T.SetSharp(src)
            local sr, sg = px(soft, 0, 0)
            local hr, hg = px(sharp, 0, 0)
            return sr, sg, hr, hg, select(4, px(soft, 1, 1))
            """, [80L, 34L, 255L, 104L, 0L]),
        new("SetRelief", "|a - b + 0.5| with the pixel up and right, clamped at 1; the last column and row are not written", """
            local up = T.SetRelief(tex(2, 2, function(x, y) if x == 0 and y == 0 then return rgb(204, 51, 0) end return rgb(51, 204, 0) end))
            local r, g, b, a = px(up, 0, 0)
            return r, g, b, a, select(4, px(up, 1, 0)), select(4, px(up, 0, 1)), select(4, px(T.SetRelief(placed(1, 3)), 0, 0))
            """, [255L, 26L, 128L, 255L, 0L, 0L, 0L]),
        new("SetFoggy", "inner pixels come from 0 to 18 pixels up and right (the same shift both ways); the border is not written", """
            local out = T.SetFoggy(placed(12, 12))
            local bad, shifted = 0, 0
            for y = 1, 10 do for x = 1, 10 do
              local sx, sy = origin(out, x, y)
              local dx, dy = sx - x, sy - y
              local clamped = sx == 11 or sy == 11
              if dx < 0 or dx > 18 or dy < 0 or dy > 18 or (not clamped and dx ~= dy) then bad = bad + 1 end
              if dx > 0 then shifted = shifted + 1 end
            end end
            return bad, shifted > 50, select(4, px(out, 0, 5)), select(4, px(out, 11, 5)), select(4, px(out, 5, 0))
            """, [0L, true, 0L, 0L, 0L]),
        new("Copy, CopyCompress", "Copy keeps size and format, not pixels; CopyCompress converts the pixels", """
            local src = tex(3, 2, function(x, y) return rgb(10 * x, 30, 200, 100) end, Host.TextureFormat.BGRA32)
            local copy, packed = T.Copy(src), T.CopyCompress(src, Host.TextureFormat.RGB24)
            return copy.Width, copy.Height, copy.Format == Host.TextureFormat.BGRA32, copy.HasMipChain, select(4, px(copy, 2, 1)),
              packed.Format == Host.TextureFormat.RGB24, table.concat({ px(packed, 2, 1) }, ',')
            """, [3L, 2L, true, false, 0L, true, "20,30,200,255"]),
        new("LoadTexture", "none for a missing file; a PNG's size in ARGB32; a file that is no image stays 2x2", """
            local t = tex(5, 3, function(x, y) return rgb(x * 50, 0, 0) end)
            local f = io.open(ROOT .. 'five.png', 'wb') f:write(Host.ImageConversion.EncodeToPNG(t)) f:close()
            f = io.open(ROOT .. 'text.png', 'wb') f:write('not an image') f:close()
            local loaded, junk = T.LoadTexture(ROOT .. 'five.png'), T.LoadTexture(ROOT .. 'text.png')
            return T.LoadTexture(ROOT .. 'missing.png'), loaded.Width, loaded.Height, loaded.Format == Host.TextureFormat.ARGB32, (px(loaded, 4, 0)), junk.Width
            """, [null, 5L, 3L, true, 200L, 2L]),
        new("TexLoadImage", "decodes image bytes into a new texture of the format, which takes the image's size", """
            local png = Host.ImageConversion.EncodeToPNG(tex(4, 4, function() return rgb(0, 255, 0) end))
            local t = T.TexLoadImage(tex(1, 1, function() return rgb(0, 0, 0) end), png, Host.TextureFormat.RGB24)
            return t.Width, t.Format == Host.TextureFormat.RGB24, (select(2, px(t, 3, 3)))
            """, [4L, true, 255L]),
        new("TexRawLoadImage", "raw bytes in the format; with readable set the pixels cannot be read afterwards", """
            local shape = tex(2, 1, function() return rgb(0, 0, 0) end)
            local raw = string.char(255, 0, 0, 255, 0, 0, 255, 128)
            local kept, sealed = T.TexRawLoadImage(shape, raw, Host.TextureFormat.RGBA32, false), T.TexRawLoadImage(shape, raw, Host.TextureFormat.RGBA32, true)
            local ok = pcall(function() return sealed:GetPixel(0, 0) end)
            return table.concat({ px(kept, 1, 0) }, ','), kept.IsReadable, sealed.IsReadable, ok
            """, ["0,0,255,128", true, false, false]),
        new("TexByteLoadImage", "only the last (w / 2)(h / 2) 8 bytes are pixels: a header in front is skipped", """
            -- 4x2 in RGB565: 16 bytes of pixels, pure red (0xF800, little-endian) then pure blue (0x001F).
            local pixels = string.rep(string.char(0x00, 0xF8), 4) .. string.rep(string.char(0x1F, 0x00), 4)
            local t = T.TexByteLoadImage(tex(4, 2, function() return rgb(0, 0, 0) end), 'HEADER' .. pixels, Host.TextureFormat.RGB565, false)
            local short = pcall(T.TexByteLoadImage, tex(4, 2, function() return rgb(0, 0, 0) end), 'abc', Host.TextureFormat.RGB565, false)
            return table.concat({ px(t, 0, 0) }, ','), table.concat({ px(t, 3, 1) }, ','), short
            """, ["255,0,0,255", "0,0,255,255", false]),
        new("TextureRed", "creates the folder; none without the file; the file's image otherwise", """
            local dir = ROOT .. 'shots/'
            local none = T.TextureRed(8, 8, dir, 'a.png')
            local f = io.open(dir .. 'a.png', 'wb') f:write(Host.ImageConversion.EncodeToPNG(tex(3, 6, function() return rgb(9, 9, 9) end))) f:close()
            local t = T.TextureRed(8, 8, dir, 'a.png')
            return none, t.Width, t.Height
            """, [null, 3L, 6L]),
        new("TextureSave", "writes a JPEG to path + name", """
            T.TextureSave(ROOT, 'saved.jpg', tex(4, 4, function() return rgb(200, 10, 10) end))
            local f = io.open(ROOT .. 'saved.jpg', 'rb') local bytes = f:read('a') f:close()
            local back = T.LoadTexture(ROOT .. 'saved.jpg')
            local r = px(back, 1, 1)
            return bytes:byte(1), bytes:byte(2), back.Width, r > 180
            """, [0xFFL, 0xD8L, 4L, true]),
    ];

    /// <summary>
    /// Names are handed out instead of rows because Row is private and could not be a parameter of
    /// a public test method. As plain strings they also let xUnit list and run each row as a test
    /// of its own.
    /// </summary>
    public static TheoryData<string> RowNames => new(Rows.Select(Name));

    [Theory]
    [MemberData(nameof(RowNames))]
    public void An_operation_does_what_its_row_says(string row)
    {
        // Single throws if two rows share a name, so rows for the same operation, such as the
        // three for ScalePoint, must differ in Case.
        var played = Rows.Single(r => Name(r) == row);

        // Run returns the values of the script's return statement. Rows about refused input wrap
        // the call in pcall, which turns the Lua error into a false and a message to return; an
        // error left uncaught would not reach the comparison as a value.
        var seen = _world.Run(played.Script);

        // Only doubles are rounded, because a channel kept as a byte rarely equals its decimal:
        // 0.95 is stored as 242 and read back as 0.949, 0.82 as 209 and 0.8196, 0.5 as 128 and
        // 0.502. Two decimals bring them back to the written numbers. Integers, strings, booleans
        // and null must match exactly.
        Assert.Equal(played.Expected, seen.Select(v => v is double d ? Math.Round(d, 2) : v));
        // A script can return the right values and still have caused an error along the way, so
        // the list is checked as well.
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_file_that_is_no_image_is_named_in_a_warning()
    {
        // The file must exist: a missing one makes LoadTexture return none, as its row shows. Its
        // two bytes of text cannot be decoded as an image.
        File.WriteAllText(Path.Combine(_world.Root, "junk.png"), "no");

        // T is the global the helpers set in the constructor. The texture returned is ignored
        // here, since the LoadTexture row already checks that it stays 2x2.
        _world.Run("T.LoadTexture(ROOT .. 'junk.png')");

        // The line is looked for among the warnings, and it has to name the file, so that a broken
        // image can be found from the log.
        Assert.Contains(_world.Host.World.Lines(LogLevel.Warning), l => l.Contains("junk.png is not a PNG or JPEG image", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both RowNames and the lookup in the theory go through this method, so the two sides cannot
    /// drift apart. A result reads "ScalePoint: a size of 0 is refused".
    /// </summary>
    private static string Name(Row row) => row.Operation + ": " + row.Case;
}
