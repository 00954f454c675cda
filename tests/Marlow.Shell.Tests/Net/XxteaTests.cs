using System.Text;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net;

public class XxteaTests
{
    private const string Key = "mLw";

    // Cipher texts computed by a separate transcription of the cipher in Lua 5.4 (floor division for the
    // arithmetic shifts), from the UTF-8 bytes of the plain text.
    [Theory]
    [InlineData("", "mLw", "b3162675e8026ee43e014e1217d6af245a0cbb2f000cc81ac4797bb6c6dc7ca4")]
    [InlineData("hello", "mLw", "de9b87f61b2731b220a3371fd99ed7d6f23d9a7007c6319404c775caf061d5ee")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", "mLw", "233151dc2b72812b1ba5e044270c71fb118ef840a098a64c1157aa243073c8a739abcd3c811b96ed")]
    [InlineData("{\"uid\":1001,\"token\":\"abc\"}", "key", "ee511cae3e4c6255ae613863e9d0521c21c2faef1c0fac35e6cb50b69ec5d85b")]
    [InlineData("héllo wörld 你好", "mLw", "846681dd417399adc82fcc54e3763fb89ed0ffea8b74e05f42641f8587968315415ee1cabf5d4b03")]
    [InlineData("tail\0\0", "xyz", "61535cd5e7f4eba8c39a6ee55f3725f098a35846a7b57974f13b6bba3066593e")]
    public void Encrypt_gives_the_known_cipher_text_and_Decrypt_undoes_it(string plain, string key, string cipher)
    {
        Assert.Equal(cipher, XXTEA.Encrypt(plain, key));
        Assert.Equal(plain.TrimEnd('\0'), XXTEA.Decrypt(cipher, key));
    }

    [Fact]
    public void Encrypt_matches_the_reference_transcription_on_random_texts_and_keys()
    {
        var random = new Random(1234);
        for (var i = 0; i < 300; i++)
        {
            var text = RandomText(random, random.Next(0, i < 250 ? 80 : 3000));
            var key = RandomText(random, random.Next(0, 6));
            Assert.Equal(ReferenceXxtea.Encrypt(text, key), XXTEA.Encrypt(text, key));
        }
    }

    [Fact]
    public void Decrypt_of_Encrypt_gives_back_random_texts_without_their_trailing_NULs()
    {
        var random = new Random(99);
        for (var i = 0; i < 500; i++)
        {
            var text = RandomText(random, random.Next(0, 200));
            if (i % 5 == 0)
            {
                text += new string('\0', random.Next(1, 40));
            }

            var cipher = XXTEA.Encrypt(text, Key);

            Assert.Equal(0, cipher.Length % 16);
            Assert.Equal(text.TrimEnd('\0'), XXTEA.Decrypt(cipher, Key));
        }
    }

    [Theory]
    [InlineData(0, 64)]
    [InlineData(1, 64)]
    [InlineData(32, 64)]
    [InlineData(33, 80)]
    [InlineData(40, 80)]
    [InlineData(41, 96)]
    public void Short_texts_are_padded_to_32_characters_and_longer_ones_are_not(int length, int digits) =>
        Assert.Equal(digits, XXTEA.Encrypt(new string('x', length), Key).Length);

    [Fact]
    public void Padding_counts_characters_not_bytes()
    {
        // 16 two-byte characters are padded with 16 NULs: 48 bytes, 6 words. Padding by bytes would give 4 words.
        Assert.Equal(96, XXTEA.Encrypt(new string('é', 16), Key).Length);
    }

    [Fact]
    public void A_33_character_text_gives_five_words_the_last_holding_one_byte()
    {
        var text = new string('a', 32) + "Z";

        var words = XXTEA.TEADecrypt(XXTEA.ToLongArray(XXTEA.Encrypt(text, Key)), KeyWords(Key));

        Assert.Equal(5, words.Length);
        Assert.Equal('Z', words[4]);
    }

    [Fact]
    public void Upper_case_digits_decrypt_as_lower_case_and_characters_after_the_last_full_word_are_ignored()
    {
        var cipher = XXTEA.Encrypt("payload", Key);

        Assert.Equal("payload", XXTEA.Decrypt(cipher.ToUpperInvariant(), Key));
        Assert.Equal("payload", XXTEA.Decrypt(cipher + "abc!xyz", Key));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\r\n ")]
    public void Blank_cipher_text_comes_back_unchanged(string? blank)
    {
        Assert.Equal(blank, XXTEA.Decrypt(blank, Key));
        Assert.Equal(blank, XXTEA.Decrypt2(blank, new PayloadCipherOptions(Key)));
    }

    [Theory]
    [InlineData("a")]
    [InlineData("0123456789abcde")]
    [InlineData("  zz")]
    public void Text_shorter_than_one_word_decrypts_to_an_empty_text(string shortText) =>
        Assert.Equal(string.Empty, XXTEA.Decrypt(shortText, Key));

    [Theory]
    [InlineData("\0")]
    [InlineData("\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0")]
    public void Words_that_decrypt_to_nothing_but_zero_bytes_give_an_empty_text(string nuls) =>
        Assert.Equal(string.Empty, XXTEA.Decrypt(XXTEA.Encrypt(nuls, Key), Key));

    [Fact]
    public void Encrypted_zero_words_decrypt_to_an_empty_text()
    {
        var cipher = XXTEA.ToHexString(XXTEA.TEAEncrypt(new long[7], KeyWords(Key)));

        Assert.Equal(string.Empty, XXTEA.Decrypt(cipher, Key));
    }

    [Theory]
    [InlineData("0123456789abcdeg")]
    [InlineData("0x23456789abcdef")]
    [InlineData("01234567 9abcdef")]
    [InlineData("0123456789abcdef-123456789abcdef")]
    public void A_word_that_is_not_hexadecimal_is_a_format_error(string cipher) =>
        Assert.Throws<FormatException>(() => XXTEA.Decrypt(cipher, Key));

    [Fact]
    public void Words_are_written_as_sixteen_digits_with_negative_words_in_twos_complement()
    {
        Assert.Equal(
            "8000000000000000" + "ffffffffffffffff" + "0000000000000000" + "000000000000002a" + "7fffffffffffffff",
            XXTEA.ToHexString([long.MinValue, -1, 0, 42, long.MaxValue]));
        Assert.Equal([long.MinValue, -1, 0, 42, long.MaxValue],
            XXTEA.ToLongArray("8000000000000000FFFFFFFFFFFFFFFF0000000000000000000000000000002a7fffffffffffffff"));
    }

    [Fact]
    public void Bytes_map_to_words_little_endian_with_the_last_word_zero_filled()
    {
        var words = XXTEA.ToLongArray([1, 2, 3, 4, 5, 6, 7, 0x80, 9]);

        Assert.Equal([unchecked((long)0x8007060504030201UL), 9L], words);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 0x80, 9, 0, 0, 0, 0, 0, 0, 0], XXTEA.ToByteArray(words));
    }

    [Fact]
    public void The_block_steps_leave_an_empty_array_alone_and_invert_each_other()
    {
        Assert.Empty(XXTEA.TEAEncrypt([], KeyWords(Key)));
        Assert.Empty(XXTEA.TEADecrypt([], KeyWords(Key)));

        long[] original = [long.MinValue, -1, 0, 1, long.MaxValue, 0x1234_5678_9ABC_DEF0];
        var words = (long[])original.Clone();
        Assert.Same(words, XXTEA.TEAEncrypt(words, KeyWords(Key)));
        Assert.NotEqual(original, words);
        Assert.Same(words, XXTEA.TEADecrypt(words, KeyWords(Key)));
        Assert.Equal(original, words);
    }

    [Fact]
    public void A_different_key_gives_a_different_cipher_text() =>
        Assert.NotEqual(XXTEA.Encrypt("same text", "abc"), XXTEA.Encrypt("same text", "abd"));

    private static long[] KeyWords(string key) => XXTEA.ToLongArray(Encoding.UTF8.GetBytes(key.PadRight(32, '\0')));

    // Letters, digits, Latin-1, CJK, emoji (surrogate pairs), control characters and NULs anywhere.
    private static string RandomText(Random random, int length)
    {
        var builder = new StringBuilder(length);
        while (builder.Length < length)
        {
            switch (random.Next(6))
            {
                case 0: builder.Append((char)random.Next(0x20, 0x7F)); break;
                case 1: builder.Append((char)random.Next(0xA0, 0x250)); break;
                case 2: builder.Append((char)random.Next(0x4E00, 0x9FA5)); break;
                case 3: builder.Append(char.ConvertFromUtf32(random.Next(0x1F300, 0x1F64F))); break;
                case 4: builder.Append((char)random.Next(0, 0x20)); break;
                default: builder.Append("{\"k\":1}"); break;
            }
        }

        return builder.ToString();
    }
}
