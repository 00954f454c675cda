using System.Text;

namespace Marlow.Shell.Tests.Net;

/// <summary>
/// A plain, line-by-line transcription of the payload cipher, written apart from the code under test and
/// without its helpers, to check cipher texts against.
/// </summary>
internal static class ReferenceXxtea
{
    public static string Encrypt(string text, string key)
    {
        var v = Words(Pad(text));
        var k = Words(Pad(key));
        var n = v.Length;
        var rounds = 6 + 52 / n;
        long sum = 0;
        var z = v[n - 1];
        for (var round = 0; round < rounds; round++)
        {
            sum = unchecked(sum + 0x9E3779B9L);
            var e = (sum >> 2) & 3;
            for (var p = 0; p < n; p++)
            {
                var y = v[(p + 1) % n];
                var mx = unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z)));
                v[p] = unchecked(v[p] + mx);
                z = v[p];
            }
        }

        var hex = new StringBuilder();
        foreach (var word in v)
        {
            hex.Append(word.ToString("x16"));
        }

        return hex.ToString();
    }

    private static string Pad(string s) => s.Length >= 32 ? s : s + new string('\0', 32 - s.Length);

    private static long[] Words(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        var words = new long[(bytes.Length + 7) / 8];
        for (var i = 0; i < words.Length; i++)
        {
            var eight = new byte[8];
            for (var b = 0; b < 8 && i * 8 + b < bytes.Length; b++)
            {
                eight[b] = bytes[i * 8 + b];
            }

            long word = 0;
            for (var b = 7; b >= 0; b--)
            {
                word = (word << 8) | eight[b];
            }

            words[i] = word;
        }

        return words;
    }
}
