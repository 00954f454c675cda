/*
 * Checks the two questions asked of a file-list tag: whether it has the form of an MD5 digest, and
 * whether a computed digest equals it regardless of letter case.
 */
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>Which file-list tags are MD5 digests that a download is checked against.</summary>
public sealed class DownloadIntegrityTests
{
    /// <summary>
    /// The false cases miss by one step each: 31 or 33 characters, a 'g', a space or a dash among
    /// the digits. The Arabic-Indic and full-width digits satisfy char.IsDigit, so a check built on
    /// that would wrongly accept them.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", true)]
    [InlineData("0123456789aBcDeF0123456789AbCdEf", true)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef0", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData("0123456789abcdef 123456789abcdef", false)]
    [InlineData("0123456789abcdef0123456789abcd-f", false)]
    [InlineData("٠١٢٣٤٥٦٧٨٩abcdef0123456789abcdef", false)]
    [InlineData("０123456789abcdef0123456789abcdef", false)]
    [InlineData("v1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyThirtyTwoHexadecimalDigitsAreAnMd5Tag(string? tag, bool md5)
    {
        Assert.Equal(md5, DownloadIntegrity.IsMd5Tag(tag));
    }

    [Fact]
    public void ADigestMatchesItsTagInEitherCaseAndNoOther()
    {
        var digest = System.Security.Cryptography.MD5.HashData("abc"u8);

        Assert.True(DownloadIntegrity.Matches(digest, "900150983cd24fb0d6963f7d28e17f72"));
        Assert.True(DownloadIntegrity.Matches(digest, "900150983CD24FB0D6963F7D28E17F72"));
        // Only the last digit differs, 3 instead of 2, so a comparison that stopped early would
        // fail here.
        Assert.False(DownloadIntegrity.Matches(digest, "900150983cd24fb0d6963f7d28e17f73"));
    }
}
