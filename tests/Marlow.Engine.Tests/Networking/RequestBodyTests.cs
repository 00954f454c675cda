using System.Text;
using Marlow.Engine.Networking;
using static Marlow.Engine.Tests.Networking.RequestPump;

namespace Marlow.Engine.Tests.Networking;

/// <summary>What the server receives: methods, bodies, forms and headers.</summary>
[Collection(HttpServerCollection.Name)]
public sealed class RequestBodyTests(LocalHttpServer server)
{
    private LocalHttpServer.Echo Echo(HttpRequest request)
    {
        using (request)
        {
            Run(request);
            Assert.Equal(HttpRequestResult.Success, request.Result);
            return LocalHttpServer.Parse<LocalHttpServer.Echo>(request.DownloadHandler!.Text);
        }
    }

    public static TheoryData<string, Func<string, HttpRequest>, string, string?> RawBodies => new()
    {
        { "POST", url => HttpRequest.Post(url, "{\"a\":\"中文\"}", "application/json"), "{\"a\":\"中文\"}", "application/json" },
        { "POST", url => HttpRequest.Post(url, Encoding.UTF8.GetBytes("raw bytes"), null), "raw bytes", null },
        { "PUT", url => HttpRequest.Put(url, "put body", "text/plain"), "put body", "text/plain" },
        { "DELETE", url => HttpRequest.Delete(url, "{\"id\":7}", "application/json"), "{\"id\":7}", "application/json" },
        { "DELETE", url => HttpRequest.Delete(url), "", null },
    };

    [Theory]
    [MemberData(nameof(RawBodies))]
    public void Raw_bodies_arrive_as_sent(string method, Func<string, HttpRequest> make, string body, string? contentType)
    {
        var echo = Echo(make(server.Url("/echo")));

        Assert.Equal(method, echo.Method);
        Assert.Equal(body, echo.BodyText);
        Assert.Equal(contentType, echo.Headers.GetValueOrDefault("Content-Type"));
        Assert.False(echo.Headers.ContainsKey("Expect"));
    }

    [Fact]
    public void Large_post_sends_no_expect_header()
    {
        var body = LocalHttpServer.Pattern(256 * 1024);
        var echo = Echo(HttpRequest.Post(server.Url("/echo"), body, "application/octet-stream"));

        Assert.False(echo.Headers.ContainsKey("Expect"));
        Assert.Equal(body, echo.BodyBytes);
    }

    [Fact]
    public void Headers_arrive_and_a_set_content_type_replaces_the_bodys_exactly()
    {
        var request = HttpRequest.Post(server.Url("/echo"), "{}", "text/plain");
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        request.SetRequestHeader("X-Token", "first");
        request.SetRequestHeader("x-token", "second");
        request.SetRequestHeader("Range", "bytes=1000-");

        var echo = Echo(request);

        Assert.Equal("application/json;charset=utf-8", echo.Headers["Content-Type"]);
        Assert.Equal("second", echo.Headers["X-Token"]);
        Assert.Equal("bytes=1000-", echo.Headers["Range"]);
    }

    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Split", "a\r\nInjected: 1")]
    [InlineData("", "v")]
    public void Malformed_headers_are_refused_when_set(string name, string value)
    {
        using var request = HttpRequest.Get(server.Url("/echo"));
        Assert.ThrowsAny<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void Url_encoded_form_arrives_field_by_field()
    {
        using var request = HttpRequest.Post(server.Url("/form"), new Dictionary<string, string>
        {
            ["name"] = "玩家 one",
            ["odd"] = "a&b=c+d%",
            ["empty"] = "",
        });
        Run(request);

        var form = LocalHttpServer.Parse<LocalHttpServer.EchoForm>(request.DownloadHandler!.Text);
        Assert.Equal("application/x-www-form-urlencoded", form.ContentType);
        Assert.Equal("玩家 one", form.Fields["name"]);
        Assert.Equal("a&b=c+d%", form.Fields["odd"]);
        Assert.Equal("", form.Fields["empty"]);
    }

    [Fact]
    public void Multipart_form_arrives_with_fields_and_files()
    {
        var file = LocalHttpServer.Pattern(5000);
        using var request = HttpRequest.Post(server.Url("/form"), new[]
        {
            new MultipartFormSection("uid", "42"),
            new MultipartFormSection("note", "说明"),
            new MultipartFormSection("shot", file, "shot.png", "image/png"),
            new MultipartFormSection("blob", [1, 2, 3], "blob.bin"),
        });
        Run(request);

        var form = LocalHttpServer.Parse<LocalHttpServer.EchoForm>(request.DownloadHandler!.Text);
        Assert.StartsWith("multipart/form-data; boundary=", form.ContentType);
        Assert.Equal("42", form.Fields["uid"]);
        Assert.Equal("说明", form.Fields["note"]);
        Assert.Collection(
            form.Files,
            f =>
            {
                Assert.Equal(("shot", "shot.png", "image/png"), (f.Name, f.FileName, f.ContentType));
                Assert.Equal(file, f.Bytes);
            },
            f =>
            {
                Assert.Equal(("blob", "blob.bin", "application/octet-stream"), (f.Name, f.FileName, f.ContentType));
                Assert.Equal(new byte[] { 1, 2, 3 }, f.Bytes);
            });
    }
}
