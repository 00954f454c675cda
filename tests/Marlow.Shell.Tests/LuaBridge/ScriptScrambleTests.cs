using System.Text;
using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

public class ScriptScrambleTests
{
    private static readonly ScriptScramble Scramble = new("Lh7-qP2.zX9!mK4w", 3);

    [Theory]
    [InlineData("print('hi')")]
    [InlineData("local 名字 = '主界面' -- 😀 surrogate pair")]
    [InlineData("x")]
    [InlineData("")]
    public void Scrambled_text_comes_back_unchanged(string script)
    {
        var plain = Encoding.UTF8.GetBytes(script);
        var stored = Scramble.Scramble(plain);
        Assert.True(ScriptScramble.HasMarker(stored));
        Assert.Equal(plain, Scramble.Unscramble(stored));
    }

    [Fact]
    public void Unscrambling_n_characters_gives_n_minus_3_and_every_second_of_three_is_untouched()
    {
        // The stored form of "AKL" + 30 characters, built by hand from the rule, not by the packer.
        const string key = "Lh7-qP2.zX9!mK4w";
        var body = "abcdefghijklmnopqrstuvwxyz0123";
        var stored = new StringBuilder("AKL");
        for (var i = 0; i < body.Length; i++)
        {
            stored.Append((char)(body[i] ^ key[i % 3] ^ key[2 - i % 3]));
        }

        var text = Encoding.UTF8.GetString(Scramble.Unscramble(Encoding.UTF8.GetBytes(stored.ToString())));
        Assert.Equal(stored.Length - 3, text.Length);
        Assert.Equal(body, text);
        for (var i = 1; i < body.Length; i += 3)
        {
            Assert.Equal(stored[i + 3], text[i]);
        }
    }

    [Theory]
    [InlineData("print('no marker')")]
    [InlineData("B")]
    [InlineData("AKX and more")]
    public void Text_without_the_marker_is_returned_byte_for_byte(string script)
    {
        var bytes = Encoding.UTF8.GetBytes(script);
        Assert.Same(bytes, Scramble.Unscramble(bytes));
    }

    [Theory]
    [InlineData("")]
    [InlineData("A")]
    [InlineData("AK")]
    public void A_text_too_short_for_the_marker_test_fails_when_it_begins_like_the_marker(string script)
    {
        Assert.Throws<InvalidDataException>(() => Scramble.Unscramble(Encoding.UTF8.GetBytes(script)));
    }
}
