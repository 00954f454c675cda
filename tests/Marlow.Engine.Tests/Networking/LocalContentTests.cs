using System.IO.Compression;
using Marlow.Engine.Networking;
using static Marlow.Engine.Tests.Networking.RequestPump;

namespace Marlow.Engine.Tests.Networking;

/// <summary>Local files and packaged content read through the request facility.</summary>
public sealed class LocalContentTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("marlow-local-").FullName;

    public LocalContentTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Streaming Assets", "Android"));
        File.WriteAllText(Path.Combine(_folder, "Streaming Assets", "version.json"), "{\"v\":\"1.0.3\"}");
        File.WriteAllText(Path.Combine(_folder, "Streaming Assets", "Android", "files.txt"), "a|b|c");
        using var zip = ZipFile.Open(Path.Combine(_folder, "app.apk"), ZipArchiveMode.Create);
        using var writer = new StreamWriter(zip.CreateEntry("assets/gamelist.json").Open());
        writer.Write("[1,2]");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string> Readable => new()
    {
        { "file://{uri}/Streaming%20Assets/version.json", "{\"v\":\"1.0.3\"}" },
        { "{path}/Streaming Assets/version.json", "{\"v\":\"1.0.3\"}" },
        { "{path}/Streaming Assets/Android/files.txt", "a|b|c" },
        { "jar:file://{uri}/app.apk!/assets/gamelist.json", "[1,2]" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Local_content_reads_like_a_download(string template, string expected)
    {
        using var request = Run(HttpRequest.Get(Expand(template)));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(expected, request.DownloadHandler!.Text);
        Assert.Equal(expected.Length, request.DownloadedBytes);
    }

    [Theory]
    [InlineData("file://{uri}/missing.json", "/missing.json")]
    [InlineData("{path}/no/such/dir/x.txt", "/no/such/dir/x.txt")]
    [InlineData("jar:file://{uri}/app.apk!/assets/none.json", "/app.apk!/assets/none.json")]
    [InlineData("jar:file://{uri}/none.apk!/assets/x", "/none.apk!/assets/x")]
    public void Missing_local_content_is_a_connection_error_naming_it(string template, string tail)
    {
        using var request = Run(HttpRequest.Get(Expand(template)));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("file not found: " + Path.GetFullPath(_folder) + tail, request.Error);
    }

    [Fact]
    public void Local_file_goes_to_any_download_handler()
    {
        var copy = Path.Combine(_folder, "copy", "version.json");
        using var request = Run(HttpRequest.Get(_folder + "/Streaming Assets/version.json", new FileDownloadHandler(copy)));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal("{\"v\":\"1.0.3\"}", File.ReadAllText(copy));
    }

    private string Expand(string template) =>
        template.Replace("{uri}", _folder.Replace(" ", "%20")).Replace("{path}", _folder);
}
