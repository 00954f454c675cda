using System.Text;

namespace Marlow.Engine.Assets;

/// <summary>A stored file read as bytes, or as UTF-8 text (a leading byte-order mark is dropped).</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The stored bytes, unchanged (callers must not modify the array).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes decoded as UTF-8, decoded once.</summary>
    public string Text => _text ??= Decode(_bytes);

    public override string ToString() => Text;

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
