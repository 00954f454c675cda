using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;

namespace Marlow.Shell.Net;

/// <summary>
/// The payload cipher of HTTP bodies and encrypted server answers: block TEA on signed 64-bit words, with the
/// 32-bit algorithm's shifts, delta, round count and key schedule, written as lower-case hexadecimal text.
/// Stateless; every operation is safe on any thread.
/// </summary>
public static class XXTEA
{
    public const long DELTA = 0x9E3779B9;
    public const int MIN_LENGTH = 32;
    public const char SPECIAL_CHAR = '\0';

    private const int KeyWords = 4;
    private const int HexDigitsPerWord = 16;

    /// <summary>The payload key of the settings now in force.</summary>
    public static string XXTEA_KEY => PayloadCipherOptions.Current.Key;

    /// <summary>The hexadecimal cipher text of <paramref name="data"/>.</summary>
    public static string Encrypt(string data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        var words = TextToWords(PadRight(data));
        TEAEncrypt(words, KeyToWords(key));
        return ToHexString(words);
    }

    /// <summary>
    /// The plain text of a hexadecimal cipher text, without trailing NUL characters. Absent, empty or blank
    /// input comes back unchanged; input too short to hold a word, or words that decrypt to nothing but zero
    /// bytes, give an empty text.
    /// </summary>
    /// <exception cref="FormatException">A group of 16 characters is not a hexadecimal number.</exception>
    [return: NotNullIfNotNull(nameof(data))]
    public static string? Decrypt(string? data, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (string.IsNullOrWhiteSpace(data))
        {
            return data;
        }

        var words = ToLongArray(data);
        TEADecrypt(words, KeyToWords(key));
        // On little-endian machines the words' memory already is the byte sequence; no copy needed.
        ReadOnlySpan<byte> bytes = BitConverter.IsLittleEndian ? MemoryMarshal.AsBytes(words.AsSpan()) : ToByteArray(words);
        var end = bytes.LastIndexOfAnyExcept((byte)0) + 1;
        return end == 0 ? string.Empty : Encoding.UTF8.GetString(bytes[..end]);
    }

    /// <summary><see cref="Decrypt"/> with the payload key; the entry the scripts call on encrypted answers.</summary>
    [return: NotNullIfNotNull(nameof(data))]
    public static string? Decrypt2(string? data) => Decrypt2(data, PayloadCipherOptions.Current);

    [return: NotNullIfNotNull(nameof(data))]
    public static string? Decrypt2(string? data, PayloadCipherOptions options) => Decrypt(data, options.Key);

    /// <summary>Bytes to words, eight bytes little-endian each; the last word is zero-filled.</summary>
    public static long[] ToLongArray(ReadOnlySpan<byte> data)
    {
        var words = new long[(data.Length + 7) / 8];
        data.CopyTo(MemoryMarshal.AsBytes(words.AsSpan()));
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(words, words);
        }

        return words;
    }

    /// <summary>
    /// Hexadecimal text to words, 16 digits (either case) per word; characters after the last full group are ignored.
    /// </summary>
    /// <exception cref="FormatException">A group is not a hexadecimal number.</exception>
    public static long[] ToLongArray(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var words = new long[data.Length / HexDigitsPerWord];
        var digits = data.AsSpan(0, words.Length * HexDigitsPerWord);
        var status = Convert.FromHexString(digits, MemoryMarshal.AsBytes(words.AsSpan()), out var consumed, out _);
        if (status != OperationStatus.Done)
        {
            throw new FormatException($"cipher text word {consumed / HexDigitsPerWord} is not a hexadecimal number");
        }

        // The digits run most significant first, so each word's bytes arrived big-endian.
        if (BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(words, words);
        }

        return words;
    }

    /// <summary>Encrypts the words in place with key words 0 to 3 and returns the same array.</summary>
    public static long[] TEAEncrypt(long[] v, long[] k)
    {
        var n = v.Length;
        if (n <= 0)
        {
            return v;
        }

        CheckKey(k);
        var rounds = 6 + 52 / n;
        long sum = 0;
        var z = v[n - 1];
        while (rounds-- > 0)
        {
            sum += DELTA;
            var e = (int)((sum >> 2) & 3);
            long y;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }

            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }

        return v;
    }

    /// <summary>The exact inverse of <see cref="TEAEncrypt"/>: decrypts in place and returns the same array.</summary>
    public static long[] TEADecrypt(long[] v, long[] k)
    {
        var n = v.Length;
        if (n <= 0)
        {
            return v;
        }

        CheckKey(k);
        var rounds = 6 + 52 / n;
        var sum = (long)((ulong)(uint)rounds * (ulong)DELTA);
        var y = v[0];
        while (sum != 0)
        {
            var e = (int)((sum >> 2) & 3);
            long z;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }

            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e, k);
            sum -= DELTA;
        }

        return v;
    }

    /// <summary>Each word as 16 lower-case hexadecimal digits (two's complement for negative words), in order.</summary>
    public static string ToHexString(long[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return string.Create(data.Length * HexDigitsPerWord, data, static (chars, words) =>
        {
            var bytes = ArrayPool<byte>.Shared.Rent(words.Length * 8);
            try
            {
                var bigEndian = MemoryMarshal.Cast<byte, long>(bytes.AsSpan(0, words.Length * 8));
                if (BitConverter.IsLittleEndian)
                {
                    BinaryPrimitives.ReverseEndianness(words, bigEndian);
                }
                else
                {
                    words.CopyTo(bigEndian);
                }

                Convert.TryToHexStringLower(MemoryMarshal.AsBytes(bigEndian), chars, out _);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }
        });
    }

    /// <summary>Words to bytes, eight little-endian bytes per word; nothing is stripped.</summary>
    public static byte[] ToByteArray(long[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, long>(bytes.AsSpan()), MemoryMarshal.Cast<byte, long>(bytes.AsSpan()));
        }

        return bytes;
    }

    private static long Mx(long sum, long y, long z, int p, int e, long[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));

    private static string PadRight(string data) => data.Length < MIN_LENGTH ? data.PadRight(MIN_LENGTH, SPECIAL_CHAR) : data;

    private static long[] KeyToWords(string key) => TextToWords(PadRight(key));

    // UTF-8 straight into the words' memory: the same words as ToLongArray over the encoded bytes, without the copy.
    private static long[] TextToWords(string text)
    {
        var words = new long[(Encoding.UTF8.GetByteCount(text) + 7) / 8];
        Encoding.UTF8.GetBytes(text, MemoryMarshal.AsBytes(words.AsSpan()));
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(words, words);
        }

        return words;
    }

    private static void CheckKey(long[] k)
    {
        if (k.Length < KeyWords)
        {
            throw new ArgumentException($"the cipher key needs {KeyWords} words, got {k.Length}", nameof(k));
        }
    }
}
