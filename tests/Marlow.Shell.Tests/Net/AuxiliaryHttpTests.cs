using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Engine.Configuration;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net;

/// <summary>The auxiliary HTTP and DNS helpers against an in-process Kestrel server.</summary>
[Collection(RunAlone.Name)]
public sealed class AuxiliaryHttpTests : IAsyncLifetime
{
    private LocalWebServer _server = null!;
    private ShellWorld _world = null!;
    private readonly List<(string Result, string Content)> _answers = [];

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
        _world = new ShellWorld();
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    private void Answer(string result, string content) => _answers.Add((result, content));

    public static TheoryData<string, string> Gets => new()
    {
        // helper, the content type the server sees
        { "NetHttpPost", "text/html;charset=UTF-8" },
        { "HttpPost", "application/json;charset=utf-8" },
    };

    private static void Get(string helper, string url, HttpPostCall? callback)
    {
        if (helper == "NetHttpPost")
        {
            NetHttpPost.HttpSend(url, callback);
        }
        else
        {
            HttpPost.HttpSend(url, callback);
        }
    }

    [Theory]
    [MemberData(nameof(Gets))]
    public void A_blocking_GET_calls_back_with_the_answer_before_it_returns(string helper, string contentType)
    {
        _server.Files["名.txt"] = Encoding.UTF8.GetBytes("答案 ok");

        Get(helper, _server.Url("/file/名.txt"), Answer);

        Assert.Equal([("success", "答案 ok")], _answers);
        var seen = Assert.Single(_server.Received);
        Assert.Equal("GET", seen.Method);
        Assert.Equal(contentType, seen.Headers["Content-Type"]);
    }

    [Theory]
    [MemberData(nameof(Gets))]
    public void A_404_calls_back_with_error_and_the_message_then_the_full_error(string helper, string contentType)
    {
        _ = contentType;

        Get(helper, _server.Url("/status/404"), Answer);

        var (result, content) = Assert.Single(_answers);
        Assert.Equal("error", result);
        Assert.StartsWith("The remote server returned an error: (404)", content, StringComparison.Ordinal);
        // The full text follows the message at once: it names the exception's type and repeats the message.
        var message = content[..(content.IndexOf('.', StringComparison.Ordinal) + 1)];
        Assert.StartsWith(message + "System.Net.Http.HttpRequestException: " + message, content, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unreachable_host_on_a_GET_goes_to_the_callback_and_without_one_returns_silently()
    {
        NetHttpPost.HttpSend("http://127.0.0.1:1/x", Answer);
        NetHttpPost.HttpSend("http://127.0.0.1:1/x", null);

        Assert.Equal("error", Assert.Single(_answers).Result);
    }

    [Fact]
    public void A_silent_server_ends_a_blocking_call_at_the_time_out()
    {
        Settings.Current.Set(HttpTimeouts.BlockingSetting, JsonValue.Create(300));
        _server.Files["slow.bin"] = new byte[5000];
        var watch = Stopwatch.StartNew();

        NetHttpPost.HttpSend(_server.Url("/held/slow.bin"), Answer);

        Assert.InRange(watch.ElapsedMilliseconds, 250, 5000);
        var (result, content) = Assert.Single(_answers);
        Assert.Equal("error", result);
        Assert.StartsWith("no answer from 127.0.0.1:", content, StringComparison.Ordinal);
        Assert.Contains("within 300 ms", content, StringComparison.Ordinal);
    }

    public static TheoryData<string> FormPosts => new() { "SMS_Send", "YP_SMS_Send" };

    private static void PostForm(string helper, string url, string data, HttpPostCall? callback)
    {
        if (helper == "SMS_Send")
        {
            HttpPost.SMS_Send(url, data, callback);
        }
        else
        {
            YP_SMS_Verify.YP_SMS_Send(url, data, callback);
        }
    }

    [Theory]
    [MemberData(nameof(FormPosts))]
    public void A_form_POST_sends_the_data_as_given_and_calls_back_with_the_answer(string helper)
    {
        const string data = "mobile=%2B86%20138&text=%E9%AA%8C%E8%AF%81 码";

        PostForm(helper, _server.Url("/echo"), data, Answer);

        Assert.Equal([("success", "ok")], _answers);
        var seen = Assert.Single(_server.Received);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        Assert.Equal(Encoding.UTF8.GetBytes(data), seen.Body);
        Assert.Equal(Encoding.UTF8.GetByteCount(data).ToString(System.Globalization.CultureInfo.InvariantCulture), seen.Headers["Content-Length"]);
    }

    [Theory]
    [MemberData(nameof(FormPosts))]
    public void A_form_POST_without_a_callback_still_sends_and_returns_silently(string helper)
    {
        PostForm(helper, _server.Url("/status/500"), "a=1", null);
        PostForm(helper, _server.Url("/echo"), "b=2", null);

        Assert.Equal(["a=1", "b=2"], _server.Received.Select(r => r.BodyText));
    }

    [Theory]
    [MemberData(nameof(FormPosts))]
    public void A_form_POST_that_fails_after_sending_calls_back_but_one_that_cannot_send_throws(string helper)
    {
        PostForm(helper, _server.Url("/status/500"), "a=1", Answer);
        Assert.Equal("error", Assert.Single(_answers).Result);
        Assert.Contains("(500)", _answers[0].Content, StringComparison.Ordinal);

        Assert.Throws<HttpRequestException>(() => PostForm(helper, "http://127.0.0.1:1/sms", "a=1", Answer));
        Assert.Throws<ArgumentException>(() => PostForm(helper, "not a url", "a=1", Answer));
        Assert.Single(_answers);
    }

    [Fact]
    public void PostString_and_PostBytes_send_a_form_POST_and_return_at_once()
    {
        HttpPost.PostString(_server.Url("/status/404"), "名=1");
        HttpPost.PostBytes(_server.Url("/echo"), [1, 2, 3]);
        HttpPost.PostBytes("http://127.0.0.1:1/nobody", [4]);

        _world.RunUntil(() => _server.Received.Count == 2, "both posts at the server");
        var seen = _server.Received.OrderBy(r => r.Path, StringComparer.Ordinal).ToArray();
        Assert.Equal("/echo", seen[0].Path);
        Assert.Equal([1, 2, 3], seen[0].Body);
        Assert.Equal(("/status/404", "名=1"), (seen[1].Path, seen[1].BodyText));
        Assert.All(seen, r => Assert.Equal(("POST", "application/x-www-form-urlencoded"), (r.Method, r.Headers["Content-Type"])));
    }

    [Fact]
    public void DNS_look_ups_of_resolvable_names_pass_and_the_first_unresolvable_one_stops_DnsTest()
    {
        DNSUtil.GetHostIP("localhost");
        Assert.Throws<SocketException>(() => DNSUtil.GetHostIP("no-such-host.invalid"));

        Settings.Current.Set(DNSUtil.HostsSetting, new JsonArray("localhost", "localhost"));
        DNSUtil.DnsTest();
        Settings.Current.Set(DNSUtil.HostsSetting, new JsonArray("localhost", "game.invalid"));
        Assert.Throws<SocketException>(DNSUtil.DnsTest);

        Settings.Current.Set(DNSUtil.HostsSetting, JsonValue.Create("localhost"));
        Assert.Throws<SettingsException>(DNSUtil.DnsTest);
    }
}
