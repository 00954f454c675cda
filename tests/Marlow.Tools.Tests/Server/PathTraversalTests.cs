
namespace Marlow.Tools.Tests.Server;

public sealed class PathTraversalTests
{
    private const string OutsideMarker = "OUTSIDE-7f3a";

    public static TheoryData<string> Attempts => new()
    {
        "/hotfix/1/../secret.txt",
        "/hotfix/1/../../secret.txt",
        "/hotfix/1/Android/../../secret.txt",
        "/hotfix/1/..%2fsecret.txt",
        "/hotfix/1/..%2Fsecret.txt",
        "/hotfix/1/%2e%2e/secret.txt",
        "/hotfix/1/%2e%2e%2fsecret.txt",
        "/hotfix/1/..%5csecret.txt",
        "/hotfix/1/..\\secret.txt",
        "/hotfix/1/Android/..%5c..%5csecret.txt",
        "/hotfix/..%2f/secret.txt",
        "/hotfix/../content/secret.txt",
        "/hotfix/1//secret.txt",
        "/hotfix/1/%2fsecret.txt",
        "/hotfix/1/" + "%2e%2e%2f%2e%2e%2fsecret.txt",
        "/hotfix/1/C:%5csecret.txt",
        "/hotfix/1/Android%00/../../secret.txt",
        "/hotfix/1/linked-dir/secret.txt",
        "/hotfix/1/linked-file.txt",
        "/hotfix/1/.hidden/secret.txt",
        "/hotfix/1/%252e%252e/secret.txt",
        "/cdn/../secret.txt",
        "/cdn/../root.txt",
        "/cdn/%2e%2e/root.txt",
        "/cdn/..%2froot.txt",
        "/cdn/..%5croot.txt",
        "/cdn/banner/..%2f..%2froot.txt",
        "/cdn/C:%5croot.txt",
        "/cdn/.hidden.png",
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public async Task Requests_that_try_to_leave_the_content_folder_are_refused(string target)
    {
        await using var harness = await ServerHarness.StartAsync(c =>
        {
            c.WriteOutside("secret.txt", OutsideMarker);
            c.Write("Android/a.bin", "inside");
            // Beside the images, not among them.
            c.Write("root.txt", OutsideMarker);
            c.Write("cdn/.hidden.png", OutsideMarker);
            c.Write(".hidden/secret.txt", OutsideMarker);
            Directory.CreateSymbolicLink(Path.Combine(c.Root, "linked-dir"), c.Outer);
            File.CreateSymbolicLink(Path.Combine(c.Root, "linked-file.txt"), Path.Combine(c.Outer, "secret.txt"));
        });

        var (status, text) = await RawHttp.GetAsync(harness.Server.Port, target);
        Assert.Contains(status, new[] { 400, 404 });
        Assert.DoesNotContain(OutsideMarker, text);

        // The same server still serves what is inside.
        var (okStatus, okText) = await RawHttp.GetAsync(harness.Server.Port, "/hotfix/1/Android/a.bin");
        Assert.Equal(200, okStatus);
        Assert.EndsWith("inside", okText);
    }
}
