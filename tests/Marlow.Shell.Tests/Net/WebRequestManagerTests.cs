using System.Text.Json;
using System.Text.RegularExpressions;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;
using Marlow.Engine.Objects;
using Marlow.Shell.Net;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Net;

[Collection(ShellWorldCollection.Name)]
public sealed partial class WebRequestManagerTests : IAsyncLifetime
{
    // The payload key the test world's settings give.
    private const string Key = "mLw";

    private LocalWebServer _server = null!;
    private ShellWorld _world = null!;
    private WebRequestManager _manager = null!;

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
        _world = new ShellWorld();
        _manager = new SceneObject("GameManager").AddComponent<WebRequestManager>();
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    public static TheoryData<string, Dictionary<string, string>?, string?, string?> HeaderCases => new()
    {
        // operation, the caller's headers, the content type the server sees, the extra header it sees
        { "POST", null, "application/json;charset=utf-8", null },
        { "POST", new Dictionary<string, string>(), "application/json;charset=utf-8", null },
        { "POST", new Dictionary<string, string> { ["X-Trace"] = "t1" }, null, "t1" },
        { "PUT", new Dictionary<string, string> { ["Content-Type"] = "text/json", ["X-Trace"] = "t2" }, "text/json", "t2" },
        { "DELETE", null, "application/json;charset=utf-8", null },
    };

    [Theory]
    [MemberData(nameof(HeaderCases))]
    public void JsonRequestsSetTheCallersHeadersAloneOrElseTheJsonContentType(
        string method, Dictionary<string, string>? headers, string? contentType, string? trace)
    {
        GameConfig.MessageEncryp = false;
        var done = Run(callback => JsonRoutine(method, "{}", callback, headers));

        var seen = Assert.Single(_server.RequestsTo("/echo"));
        Assert.Equal(method, seen.Method);
        Assert.Equal(contentType, seen.Headers.GetValueOrDefault("Content-Type"));
        Assert.Equal(trace, seen.Headers.GetValueOrDefault("X-Trace"));
        Assert.False(seen.Headers.ContainsKey("Expect"));
        Assert.Equal(HttpRequestResult.Success, done.Result);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public void ThePlainEnvelopeIsTheCompactJsonOfIsEncryptAndTheEscapedText(string method)
    {
        const string json = "{\"name\":\"小明\",\"note\":\"a\\\\b\"}\n";
        GameConfig.MessageEncryp = false;
        Run(callback => JsonRoutine(method, json, callback, null));

        var body = Assert.Single(_server.RequestsTo("/echo")).BodyText;
        Assert.Equal("{\"isEncrypt\":0,\"data\":\"{\\\"name\\\":\\\"小明\\\",\\\"note\\\":\\\"a\\\\\\\\b\\\"}\\n\"}", body);
        Assert.Equal(json, JsonDocument.Parse(body).RootElement.GetProperty("data").GetString());
    }

    [Theory]
    [InlineData("{\"id\":1}")]
    [InlineData("{\"user\":\"abcdefgh\",\"n\":123456}")] // 32 characters
    public void TheEncryptedEnvelopeCarriesTheCipherTextOfUpTo32CharactersAs64HexDigits(string json)
    {
        Assert.True(GameConfig.MessageEncryp);
        Run(callback => JsonRoutine("POST", json, callback, null));

        var body = Assert.Single(_server.RequestsTo("/echo")).BodyText;
        var expected = ReferenceXxtea.Encrypt(json, Key);
        Assert.Equal($"{{\"isEncrypt\":1,\"data\":\"{expected}\"}}", body);
        Assert.Matches(HexWords(), expected);
        Assert.Equal(64, expected.Length);
    }

    [Fact]
    public void GetCallsBackOnEveryOutcomeAndDisposesTheRequestAfterwards()
    {
        var outcomes = new List<(HttpRequestResult Result, long Code, string? Text)>();
        var requests = new List<HttpRequest>();
        void Record(HttpRequest r)
        {
            outcomes.Add((r.Result, r.ResponseCode, r.DownloadHandler?.Text));
            requests.Add(r);
        }

        _manager.Get(_server.Url("/echo"), Record);
        _manager.Get(_server.Url("/status/500"), Record, new Dictionary<string, string> { ["X-Trace"] = "g" });
        _manager.Get("http://127.0.0.1:1/unreachable", Record);
        _world.RunUntil(() => outcomes.Count == 3, "three answers");

        Assert.Contains((HttpRequestResult.Success, 200L, "ok"), outcomes);
        Assert.Contains((HttpRequestResult.ProtocolError, 500L, "status 500"), outcomes);
        Assert.Contains(outcomes, o => o.Result == HttpRequestResult.ConnectionError);
        Assert.All(requests, r => Assert.True(r.DownloadHandler!.IsDisposed));
        Assert.Equal("g", _server.RequestsTo("/status/500").Single().Headers["X-Trace"]);
        Assert.Contains(_world.Lines(LogLevel.Info), l => Regex.IsMatch(l, "^" + Regex.Escape(_server.Url("/echo")) + " {13}[0-9.]+$"));
    }

    [Fact]
    public void FormPostsSendTheFieldsOrTheSections()
    {
        var answered = 0;
        _manager.PostForm(_server.Url("/echo"), new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y" }, _ => answered++);
        _manager.PostForm(_server.Url("/echo"), [new MultipartFormSection("field", "值")], _ => answered++);
        _world.RunUntil(() => answered == 2, "both form posts");

        var posts = _server.RequestsTo("/echo");
        var simple = Assert.Single(posts, p => p.Headers["Content-Type"].StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal));
        Assert.Equal("a=1&b=x+y", simple.BodyText);
        var multipart = Assert.Single(posts, p => p.Headers["Content-Type"].StartsWith("multipart/form-data", StringComparison.Ordinal));
        Assert.Contains("name=field", multipart.BodyText);
        Assert.Contains("值", multipart.BodyText);
    }

    [Fact]
    public void GetTextAssetEndsAtItsTimeOutWithTheRequestReportingIt()
    {
        _server.Files["slow"] = new byte[LocalWebServer.HeldHead + 10];
        HttpRequest? answered = null;
        string? error = null;
        _manager.GetTextAsset(_server.Url("/held/slow"), r =>
        {
            answered = r;
            error = r.Error;
        }, 1);

        _world.RunUntil(() => answered != null, "the time-out", 10);

        Assert.Equal(HttpRequest.TimeoutError, error);
    }

    [Fact]
    public void ACallbackThatThrowsEndsItsRoutineButTheRequestIsStillDisposed()
    {
        HttpRequest? seen = null;
        _manager.Get(_server.Url("/echo"), r =>
        {
            seen = r;
            throw new InvalidOperationException("callback broke");
        });

        _world.RunUntil(() => seen != null, "the answer");
        _world.Host.RunFrames(1);

        Assert.True(seen!.DownloadHandler!.IsDisposed);
        Assert.Contains(_world.Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void GetTextureCutAtOneHalfKeepsEveryOtherPixelAndHandsTheUnappliedTextureOverAtTheEndOfTheFrame()
    {
        var source = Patterned(101, 51);
        Texture2D? cut = null;

        _manager.GetTextureCut(source, TextureFormat.RGBA32, 0.5f, t => cut = t);
        Assert.Null(cut);
        _world.Host.RunFrames(1);

        Assert.NotNull(cut);
        Assert.Equal((50, 25, TextureFormat.RGBA32), (cut!.Width, cut.Height, cut.Format));
        Assert.Equal(0, cut.Revision);
        var pixels = cut.GetRawTextureData();
        var original = source.GetRawTextureData();
        for (var i = 0; i < 25; i++)
        {
            for (var j = 0; j < 50; j++)
            {
                Assert.Equal(original.AsSpan(((2 * i * 101) + (2 * j)) * 4, 4).ToArray(), pixels.AsSpan(((i * 50) + j) * 4, 4).ToArray());
            }
        }
    }

    [Fact]
    public void GetTexture2DecodesTheImageIntoANewTextureAndCallsNothingForAMissingFile()
    {
        _server.Files["pic.png"] = Patterned(7, 5).EncodeToPNG();
        var calls = new List<(HttpRequestResult Result, Texture2D Texture)>();

        _manager.GetTexture2(_server.Url("/file/missing.png"), TextureFormat.RGBA32, (r, t) => calls.Add((r.Result, t)));
        _manager.GetTexture2(_server.Url("/file/pic.png"), TextureFormat.RGB24, (r, t) => calls.Add((r.Result, t)));
        _world.RunUntil(() => _server.RequestsTo("/file/missing.png").Length == 1 && calls.Count == 1, "both answers");
        // The 404 answer comes back over loopback within milliseconds; give it ample time to call anything.
        var settle = System.Diagnostics.Stopwatch.StartNew();
        _world.RunUntil(() => settle.ElapsedMilliseconds > 300, "the settling time");

        var (result, texture) = Assert.Single(calls);
        Assert.Equal(HttpRequestResult.Success, result);
        Assert.Equal((7, 5, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
    }

    /// <summary>An RGBA texture whose every pixel differs from its neighbours: red = x, green = y.</summary>
    private static Texture2D Patterned(int width, int height)
    {
        var bytes = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = ((y * width) + x) * 4;
                (bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]) = ((byte)x, (byte)y, (byte)((x * 7) + (y * 3)), 255);
            }
        }

        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false);
        texture.LoadRawTextureData(bytes);
        return texture;
    }

    [Theory]
    [InlineData("POST", 1, false)]
    [InlineData("PUT", 1, false)]
    [InlineData("DELETE", 1, false)]
    [InlineData("POST", 2, true)]
    public void AJsonAnswerLargerThanTheSettingFailsTheRequestAndSaysSo(string method, int limit, bool kept)
    {
        // "/echo" answers "ok".
        Marlow.Engine.Configuration.Settings.Current.Set("shell.net.maxAnswerBytes", limit);
        HttpRequest? done = null;
        (HttpRequestResult Result, string? Error, string? Text) seen = default;
        _manager.StartRoutine(JsonRoutine(method, "{}", r =>
        {
            done = r;
            seen = (r.Result, r.Error, r.DownloadHandler?.Text);
        }, null));
        _world.RunUntil(() => done != null, "the answer");

        if (kept)
        {
            Assert.Equal((HttpRequestResult.Success, null, "ok"), seen);
            return;
        }

        Assert.Equal(HttpRequestResult.DataProcessingError, seen.Result);
        Assert.Contains($"the answer is larger than the limit of {limit} bytes", seen.Error, StringComparison.Ordinal);
    }

    private System.Collections.IEnumerator JsonRoutine(string method, string json, Action<HttpRequest> callback, Dictionary<string, string>? headers)
    {
        var url = _server.Url("/echo");
        return method switch
        {
            "POST" => _manager._PostJson(url, json, callback, headers),
            "PUT" => _manager._PutJson(url, json, callback, headers),
            _ => _manager._DeleteJson(url, json, callback, headers),
        };
    }

    private HttpRequest Run(Func<Action<HttpRequest>, System.Collections.IEnumerator> routine)
    {
        HttpRequest? done = null;
        HttpRequestResult result = default;
        _manager.StartRoutine(routine(r =>
        {
            done = r;
            result = r.Result;
        }));
        _world.RunUntil(() => done != null, "the answer");
        Assert.Equal(HttpRequestResult.Success, result);
        return done!;
    }

    [GeneratedRegex("^[0-9a-f]+$")]
    private static partial Regex HexWords();
}
