using System.Text;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// The script scramble shared by the script loader (unscramble) and the packer (scramble). A scrambled text
/// is the marker "AKL" followed by the script's UTF-16 code units, each XORed with two characters of the key:
/// unit i with K[i mod H] and K[H - 1 - (i mod H)], H being the header length. Texts travel as UTF-8.
/// </summary>
public sealed class ScriptScramble
{
    public const string Marker = "AKL";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly char[] _masks;

    /// <param name="key">The key; only its first <paramref name="headLength"/> characters take part.</param>
    /// <param name="headLength">The header length H (the length of the configured header).</param>
    public ScriptScramble(ReadOnlySpan<char> key, int headLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(headLength);
        if (key.Length < headLength)
        {
            throw new ArgumentException($"the scramble key needs at least {headLength} characters, it has {key.Length}", nameof(key));
        }

        _masks = new char[headLength];
        for (var k = 0; k < headLength; k++)
        {
            _masks[k] = (char)(key[k] ^ key[headLength - 1 - k]);

            // A mask below 0x400 keeps every unit inside its surrogate block, so pairs survive the UTF-8 trip.
            if (_masks[k] >= 0x400)
            {
                throw new ArgumentException("the scramble key's characters must lie below U+0400", nameof(key));
            }
        }
    }

    /// <summary>The scramble of the settings in force (<see cref="AppConfig.EncryptKey"/>, <see cref="AppConfig.EncryptHead"/>).</summary>
    public static ScriptScramble Current => new(AppConfig.EncryptKey, AppConfig.EncryptHead.Length);

    /// <summary>
    /// The plain bytes of a stored script. Bytes that do not begin with the marker are returned unchanged (the
    /// same array). An empty text, or one shorter than the marker that begins like it, cannot be tested and
    /// fails with <see cref="InvalidDataException"/>.
    /// </summary>
    public byte[] Unscramble(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var text = Encoding.UTF8.GetString(bytes);
        for (var i = 0; i < Marker.Length; i++)
        {
            if (i >= text.Length)
            {
                throw new InvalidDataException($"script text of {text.Length} characters is too short for the scramble marker test");
            }

            if (text[i] != Marker[i])
            {
                return bytes;
            }
        }

        var plain = new char[text.Length - Marker.Length];
        for (var i = 0; i < plain.Length; i++)
        {
            plain[i] = (char)(text[i + Marker.Length] ^ _masks[i % _masks.Length]);
        }

        return Encoding.UTF8.GetBytes(plain);
    }

    /// <summary>
    /// The stored form of a script: the marker and the scrambled text, as UTF-8. The input must be valid
    /// UTF-8 (anything else could not come back unchanged); otherwise <see cref="DecoderFallbackException"/>.
    /// </summary>
    public byte[] Scramble(byte[] plainUtf8)
    {
        ArgumentNullException.ThrowIfNull(plainUtf8);
        var plain = StrictUtf8.GetString(plainUtf8);
        var scrambled = new char[Marker.Length + plain.Length];
        Marker.CopyTo(scrambled);
        for (var i = 0; i < plain.Length; i++)
        {
            scrambled[i + Marker.Length] = (char)(plain[i] ^ _masks[i % _masks.Length]);
        }

        return Encoding.UTF8.GetBytes(scrambled);
    }

    /// <summary>Whether stored bytes would be taken as scrambled (they begin with the marker).</summary>
    public static bool HasMarker(ReadOnlySpan<byte> bytes) => bytes.StartsWith("AKL"u8);
}
