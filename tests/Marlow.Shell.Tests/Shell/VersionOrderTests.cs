namespace Marlow.Shell.Tests.Shell;

public sealed class VersionOrderTests
{
    [Theory]
    [InlineData("1.2.0", "1.2.0", 0)]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("1.9.0", "2.0.0", -1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2.0.1", "1.2", 1)]
    [InlineData("01.002", "1.2", 0)]
    [InlineData("1.99999999999999999999999", "1.99999999999999999999998", 1)] // beyond 64 bits
    [InlineData("0", "0.0.0", 0)]
    public void ComponentsCompareAsWholeNumbersFromTheLeft(string a, string b, int sign)
    {
        Assert.Equal(sign, Math.Sign(VersionOrder.Compare(a, b)));
        Assert.Equal(-sign, Math.Sign(VersionOrder.Compare(b, a)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1..2")]
    [InlineData(".1")]
    [InlineData("1.")]
    [InlineData("1.2-beta")]
    [InlineData("v1.2")]
    [InlineData("1.٣")] // a non-ASCII digit
    [InlineData(" 1.2")]
    public void TextThatIsNotADottedVersionIsRefused(string text)
    {
        Assert.False(VersionOrder.IsDotted(text));
        Assert.Throws<FormatException>(() => VersionOrder.Compare(text, "1.0"));
    }
}
