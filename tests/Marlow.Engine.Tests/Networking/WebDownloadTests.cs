using System.Text;
using System.Text.Json;
using Marlow.Engine.Assets;
using Marlow.Engine.Networking;
using Marlow.Engine.Tests.Support;
using static Marlow.Engine.Tests.Networking.RequestPump;

namespace Marlow.Engine.Tests.Networking;

/// <summary>The simpler web request: started as it is made, asked for its state and answer.</summary>
[Collection(HttpServerCollection.Name)]
public sealed class WebDownloadTests(LocalHttpServer server)
{
    private static WebDownload Done(WebDownload download)
    {
        WaitUntil(() => download.IsDone, what: download.Url + " did not finish");
        return download;
    }

    [Fact]
    public void A_get_starts_at_once_and_gives_its_text_bytes_and_headers()
    {
        using var download = new WebDownload(server.Url("/text"));
        Assert.Equal("", download.Text);
        Assert.Null(download.Error);
        Done(download);
        Assert.Equal(("héllo, 世界", 200, 1f), (download.Text, download.ResponseCode, download.Progress));
        Assert.Equal(Encoding.UTF8.GetBytes("héllo, 世界"), download.Bytes);
        Assert.Equal("yes", download.ResponseHeaders["x-test"]);
        Assert.Null(download.Texture);
    }

    [Fact]
    public void A_failure_is_its_error_and_the_body_stays()
    {
        using var download = Done(new WebDownload(server.Url("/status/404")));
        Assert.Equal("HTTP/1.1 404 Not Found", download.Error);
        Assert.Equal("status 404", download.Text);
    }

    [Fact]
    public void Posts_send_bytes_with_their_headers_or_form_fields()
    {
        using var raw = Done(new WebDownload(server.Url("/echo"), [1, 2, 3], new Dictionary<string, string> { ["content-type"] = "application/octet-stream", ["X-Game"] = "7" }));
        var echo = JsonSerializer.Deserialize<LocalHttpServer.Echo>(raw.Text, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        Assert.Equal(("POST", "AQID", "application/octet-stream", "7"), (echo.Method, echo.Body, echo.Headers["Content-Type"], echo.Headers["X-Game"]));

        using var form = Done(new WebDownload(server.Url("/form"), new Dictionary<string, string> { ["name"] = "slime", ["hp"] = "12" }));
        var fields = JsonSerializer.Deserialize<LocalHttpServer.EchoForm>(form.Text, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        Assert.Equal(("slime", "12"), (fields.Fields["name"], fields.Fields["hp"]));
    }

    [Fact]
    public void An_image_answer_becomes_a_texture()
    {
        using var folder = new TempDirectory();
        var path = Path.Combine(folder.Path, "icon.png");
        File.WriteAllBytes(path, TestImages.Png(4, 3, TestImages.Distinct));
        using var download = Done(new WebDownload(new Uri(path).AbsoluteUri));
        Assert.Equal((4, 3), (download.Texture!.Width, download.Texture.Height));
        Assert.Same(download.Texture, download.Texture);
        var into = new Texture2D(1, 1);
        Assert.True(download.LoadImageIntoTexture(into));
        Assert.Equal(4, into.Width);
    }
}
