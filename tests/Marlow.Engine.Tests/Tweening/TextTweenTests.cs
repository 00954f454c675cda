using Marlow.Engine.Tweening;
using Marlow.Engine.UI;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Tests.Tweening;

public sealed class TextTweenTests : EngineTest
{
    public TextTweenTests()
        : base(0.1f)
    {
    }

    private static Text Label(string value)
    {
        var obj = new SceneObject("label");
        obj.AddComponent<RectTransform>();
        var text = obj.AddComponent<Text>();
        text.Value = value;
        return text;
    }

    private List<string> Run(Text text, int frames)
    {
        var shown = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrames(1);
            shown.Add(text.Value);
        }

        return shown;
    }

    [Fact]
    public void Writes_the_end_text_over_the_rest_of_the_start_text()
    {
        var text = Label("abcdefghij");
        Tweens.Text(text, "HELLO", 0.5f, richTextEnabled: false).SetEase(Ease.Linear);
        Assert.Equal(["Hbcdefghij", "HEcdefghij", "HELdefghij", "HELLefghij", "HELLO"], Run(text, 5));
    }

    [Fact]
    public void Rich_text_markup_is_kept_whole_and_not_counted()
    {
        var text = Label("");
        Tweens.Text(text, "<color=#FF0000>ab</color>c", 0.3f).SetEase(Ease.Linear);
        Assert.Equal(["<color=#FF0000>a", "<color=#FF0000>ab</color>", "<color=#FF0000>ab</color>c"], Run(text, 3));

        // Without rich text the tags are plain characters.
        var plain = Label("");
        Tweens.Text(plain, "<b>x", 0.4f, richTextEnabled: false).SetEase(Ease.Linear);
        Assert.Equal(["<", "<b", "<b>", "<b>x"], Run(plain, 4));
    }

    [Theory]
    [InlineData(ScrambleMode.Uppercase, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    [InlineData(ScrambleMode.Numerals, null, "0123456789")]
    [InlineData(ScrambleMode.Custom, "#*", "#*")]
    [InlineData(ScrambleMode.Custom, "", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")]
    public void Scrambling_fills_the_unwritten_part_with_characters_of_its_set(ScrambleMode mode, string? custom, string set)
    {
        var text = Label("start text longer than the end");
        Tweens.Text(text, "0000", 0.4f, false, mode, custom).SetEase(Ease.Linear);
        var shown = Run(text, 4);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(4, shown[i].Length);
            Assert.Equal(new string('0', i + 1), shown[i][..(i + 1)]);
            Assert.All(shown[i][(i + 1)..], c => Assert.Contains(c, set));
        }

        Assert.Equal("0000", shown[3]);
    }
}
