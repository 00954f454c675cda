using Marlow.Engine.Mathematics;

namespace Marlow.Engine.UI;

/// <summary>
/// Reads the markup of rich text: &lt;color=#RRGGBB&gt; (also #RRGGBBAA and a few colour names) up to
/// &lt;/color&gt;, and &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt; with their closing tags, which are taken out of the
/// visible text (bold, italic and size are not drawn differently). Colours nest. Anything that is not a
/// well-formed known tag stays visible as typed.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["green"] = new(0, 128, 0, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255),
        ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>
    /// For every UTF-16 unit of <paramref name="text"/>: whether it is markup (not drawn) and the colour it
    /// is drawn in (<paramref name="baseColor"/> outside colour tags).
    /// </summary>
    public static void Parse(string text, Color32 baseColor, bool[] markup, Color32[] colors)
    {
        var stack = new List<Color32>();
        var current = baseColor;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var length, out var tag))
            {
                switch (tag.Kind)
                {
                    case TagKind.Color:
                        stack.Add(current);
                        current = tag.Color;
                        break;
                    case TagKind.EndColor when stack.Count > 0:
                        current = stack[^1];
                        stack.RemoveAt(stack.Count - 1);
                        break;
                }

                for (var k = 0; k < length; k++)
                {
                    markup[i + k] = true;
                    colors[i + k] = current;
                }

                i += length;
                continue;
            }

            markup[i] = false;
            colors[i] = current;
            i++;
        }
    }

    /// <summary>The visible text: <paramref name="text"/> without its markup.</summary>
    public static string Strip(string text)
    {
        var markup = new bool[text.Length];
        var colors = new Color32[text.Length];
        Parse(text, default, markup, colors);
        var chars = new char[text.Length];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (!markup[i])
            {
                chars[n++] = text[i];
            }
        }

        return new string(chars, 0, n);
    }

    /// <summary>The length of the well-formed known tag that starts at <paramref name="index"/>, or 0 when none does.</summary>
    public static int TagLength(string text, int index)
    {
        ArgumentNullException.ThrowIfNull(text);
        return index >= 0 && index < text.Length && text[index] == '<' && TryTag(text, index, out var length, out _) ? length : 0;
    }

    private static bool TryTag(string text, int start, out int length, out Tag tag)
    {
        length = 0;
        tag = default;
        var end = text.IndexOf('>', start + 1);
        if (end < 0 || end - start > 40)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (body.SequenceEqual("/color"))
        {
            tag = new Tag(TagKind.EndColor, default);
            return true;
        }

        if (body.StartsWith("color="))
        {
            var value = body["color=".Length..].Trim('"').ToString();
            if (value.StartsWith('#') && (value.Length == 7 || value.Length == 9) && Color32.TryParseHex(value, out var c))
            {
                tag = new Tag(TagKind.Color, c);
                return true;
            }

            if (Names.TryGetValue(value, out var named))
            {
                tag = new Tag(TagKind.Color, named);
                return true;
            }

            return false;
        }

        if (body is "b" or "/b" or "i" or "/i" or "/size")
        {
            tag = new Tag(TagKind.Style, default);
            return true;
        }

        if (body.StartsWith("size=") && int.TryParse(body["size=".Length..], out _))
        {
            tag = new Tag(TagKind.Style, default);
            return true;
        }

        return false;
    }

    private enum TagKind
    {
        Color,
        EndColor,
        Style,
    }

    private readonly record struct Tag(TagKind Kind, Color32 Color);
}
