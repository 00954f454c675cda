using Marlow.Tools.Server.Updates;

namespace Marlow.Tools.Tests.Server;

/// <summary>Each kind of request path on its own: refused (malformed or leaving the folder) or not found (hidden, linked, missing), never both.</summary>
public sealed class ContentPathTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-content-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("marlow-outside-").FullName;

    public ContentPathTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sub"));
        File.WriteAllText(Path.Combine(_root, "ok.bin"), "ok");
        File.WriteAllText(Path.Combine(_root, "sub", "ok.bin"), "ok");
        File.WriteAllText(Path.Combine(_root, ".hidden"), "hidden");
        File.WriteAllText(Path.Combine(_outside, "secret.bin"), "secret");
        File.CreateSymbolicLink(Path.Combine(_root, "link.bin"), Path.Combine(_root, "ok.bin"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "linkdir"), _outside);
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    public static TheoryData<string, ContentPathStatus> Cases => new()
    {
        { "ok.bin", ContentPathStatus.Found },
        { "sub/ok.bin", ContentPathStatus.Found },
        { "", ContentPathStatus.NotFound },
        { "missing.bin", ContentPathStatus.NotFound },
        { "sub/missing.bin", ContentPathStatus.NotFound },
        { "sub", ContentPathStatus.NotFound },
        { ".hidden", ContentPathStatus.NotFound },
        { "link.bin", ContentPathStatus.NotFound },
        { "linkdir/secret.bin", ContentPathStatus.NotFound },
        { "..", ContentPathStatus.Refused },
        { "../ok.bin", ContentPathStatus.Refused },
        { "sub/../ok.bin", ContentPathStatus.Refused },
        { "./ok.bin", ContentPathStatus.Refused },
        { "sub//ok.bin", ContentPathStatus.Refused },
        { "/ok.bin", ContentPathStatus.Refused },
        { "sub/", ContentPathStatus.Refused },
        { "sub\\ok.bin", ContentPathStatus.Refused },
        { "C:ok.bin", ContentPathStatus.Refused },
        { "ok\0.bin", ContentPathStatus.Refused },
        { "ok\u0001.bin", ContentPathStatus.Refused },
        { "o*k.bin", ContentPathStatus.Refused },
        { "o?k.bin", ContentPathStatus.Refused },
        { "o|k.bin", ContentPathStatus.Refused },
        { "o<k>.bin", ContentPathStatus.Refused },
        { "\"ok\".bin", ContentPathStatus.Refused },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_path_is_found_refused_or_not_found_for_its_own_reason(string relative, ContentPathStatus expected)
    {
        var result = ContentPath.Resolve(_root, relative);

        Assert.Equal(expected, result.Status);
        Assert.Equal(expected == ContentPathStatus.Found, result.FullPath != null);
        if (result.FullPath != null)
        {
            Assert.StartsWith(_root + Path.DirectorySeparatorChar, result.FullPath, StringComparison.Ordinal);
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(result.Reason));
        }
    }
}
