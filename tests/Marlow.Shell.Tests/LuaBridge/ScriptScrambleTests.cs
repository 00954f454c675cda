using System.Text;
using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

public sealed class ScriptScrambleTests
{
    private const string Key = "Mw7kQ2pZ9xR4tL6v";

    private static readonly ScriptScramble Scramble = new(Key, 3);

    public static TheoryData<string> Texts =>
    [
        "",
        "x",
        "local a = 1\nreturn a\n",
        "print('你好，世界')\r\n-- 注释",
        "emoji 😀 and 𝄞 clef",
        "ends with NUL\0",
        "\uFEFFstarts with a byte-order mark",
        "AKL looks like a marker",
        "{\"init\":\"init\"}",
    ];

    [Theory]
    [MemberData(nameof(Texts))]
    public void ScrambledTextsComeBackUnchanged(string text)
    {
        var plain = Encoding.UTF8.GetBytes(text);

        var stored = Scramble.Scramble(plain);

        Assert.True(ScriptScramble.HasMarker(stored));
        Assert.Equal(plain, Scramble.Unscramble(stored));
    }

    [Fact]
    public void TheUnscrambleMatchesAStraightTranscriptionOfTheRule()
    {
        var stored = Encoding.UTF8.GetBytes("AKL" + "hello, 世界!");
        var c = Encoding.UTF8.GetString(stored);
        var expected = new StringBuilder();
        for (var i = 0; i + 3 < c.Length; i++)
        {
            var k = i % 3;
            expected.Append((char)(c[i + 3] ^ Key[k] ^ Key[3 - 1 - k]));
        }

        var plain = Encoding.UTF8.GetString(Scramble.Unscramble(stored));

        Assert.Equal(expected.ToString(), plain);
        Assert.Equal(c.Length - 3, plain.Length);

        // The middle key character meets itself: every unit at remainder 1 passes unchanged.
        for (var i = 1; i < plain.Length; i += 3)
        {
            Assert.Equal(c[i + 3], plain[i]);
        }

        Assert.NotEqual(c[3], plain[0]);
    }

    [Theory]
    [InlineData("print(1)")]
    [InlineData("B")]
    [InlineData("AB")]
    [InlineData("AKX rest")]
    [InlineData("akl lower case")]
    public void TextWithoutTheMarkerIsReturnedAsIs(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);

        Assert.Same(bytes, Scramble.Unscramble(bytes));
    }

    [Theory]
    [InlineData("")]
    [InlineData("A")]
    [InlineData("AK")]
    public void TextTooShortForTheMarkerTestFails(string text)
    {
        Assert.Throws<InvalidDataException>(() => Scramble.Unscramble(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void TheMarkerAloneUnscramblesToEmptyText()
    {
        Assert.Empty(Scramble.Unscramble("AKL"u8.ToArray()));
    }

    [Fact]
    public void ScramblingBytesThatAreNotUtf8Fails()
    {
        Assert.Throws<DecoderFallbackException>(() => Scramble.Scramble([0x41, 0xC3, 0x28]));
    }

    [Fact]
    public void OnlyTheFirstHeaderLengthKeyCharactersMatter()
    {
        var stored = Scramble.Scramble("same key head"u8.ToArray());

        Assert.Equal("same key head"u8.ToArray(), new ScriptScramble("Mw7-other-tail!!", 3).Unscramble(stored));
        Assert.NotEqual("same key head"u8.ToArray(), new ScriptScramble("Nw7kQ2pZ9xR4tL6v", 3).Unscramble(stored));
    }

    [Theory]
    [InlineData("ab", 3)]
    [InlineData("abc", 0)]
    [InlineData("\u4e00bc", 3)]
    public void AnUnusableKeyIsRefused(string key, int head)
    {
        Assert.ThrowsAny<ArgumentException>(() => new ScriptScramble(key, head));
    }
}
