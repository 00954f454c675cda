using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Marlow.Tools.Tests.Server;

public sealed class JsonApiTests
{
    private static readonly FakeCipher Cipher = new();

    private static Task<ServerHarness> StartAsync(bool withCipher = true) =>
        ServerHarness.StartAsync(adjust: o => o with { Cipher = withCipher ? Cipher : null });

    private static string Envelope(int isEncrypt, string data) =>
        new JsonObject { ["isEncrypt"] = isEncrypt, ["data"] = data }.ToJsonString();

    private static async Task<(HttpStatusCode Status, JsonObject Body)> SendAsync(ServerHarness harness, HttpMethod method, string path, string body)
    {
        using var request = new HttpRequestMessage(method, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        using var response = await harness.Http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    [Theory]
    [InlineData("POST", 0)]
    [InlineData("PUT", 0)]
    [InlineData("DELETE", 0)]
    [InlineData("POST", 1)]
    [InlineData("DELETE", 1)]
    public async Task Echo_answers_the_payload_with_the_server_time(string method, int isEncrypt)
    {
        await using var harness = await StartAsync();
        const string payload = "{\"name\":\"玩家一\",\"level\":3,\"tags\":[\"a\",\"b\"]}";
        var data = isEncrypt == 1 ? Cipher.Encrypt(payload) : payload;
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var (status, body) = await SendAsync(harness, new HttpMethod(method), "/api/echo", Envelope(isEncrypt, data));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, (int)body["code"]!);
        Assert.Equal(method, (string)body["method"]!);
        Assert.Equal(isEncrypt, (int)body["isEncrypt"]!);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(payload), body["echo"]));
        Assert.InRange((long)body["serverTime"]!, before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
    }

    [Fact]
    public async Task An_envelope_encrypted_by_the_game_client_cipher_is_decrypted_with_the_payload_key()
    {
        var real = new Marlow.Tools.Server.JsonApi.PayloadEnvelopeCipher(new Marlow.Shell.Net.PayloadCipherOptions("k3y"));
        await using var harness = await ServerHarness.StartAsync(adjust: o => o with { Cipher = real });
        const string payload = "{\"msg\":\"你好\"}";
        var data = Marlow.Shell.Net.XXTEA.Encrypt(payload, "k3y");

        var (status, body) = await SendAsync(harness, HttpMethod.Post, "/api/echo", Envelope(1, data));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("你好", (string)body["echo"]!["msg"]!);
    }

    [Fact]
    public async Task The_exact_envelope_a_client_writes_is_read()
    {
        await using var harness = await StartAsync();
        // Compact, "isEncrypt" first, the JSON text escaped as a string value.
        var (status, body) = await SendAsync(harness, HttpMethod.Post, "/api/echo", "{\"isEncrypt\":0,\"data\":\"{\\\"id\\\":5}\"}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(5, (int)body["echo"]!["id"]!);
    }

    [Fact]
    public async Task An_answer_asked_for_encrypted_comes_back_in_the_envelope()
    {
        await using var harness = await StartAsync();
        var (status, body) = await SendAsync(harness, HttpMethod.Post, "/api/echo?encrypt=1", Envelope(0, "{\"x\":1}"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, (int)body["isEncrypt"]!);
        var answer = JsonNode.Parse(Cipher.Decrypt((string)body["data"]!))!;
        Assert.Equal(1, (int)answer["echo"]!["x"]!);
    }

    [Theory]
    [InlineData("/api/time", "serverTimeText")]
    [InlineData("/api/notice", "notices")]
    public async Task Demo_routes_answer_json(string path, string key)
    {
        await using var harness = await StartAsync();
        var (status, body) = await SendAsync(harness, HttpMethod.Post, path, Envelope(0, "{}"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.NotNull(body[key]);
    }

    [Theory]
    [InlineData("", "empty_body")]
    [InlineData("isEncrypt=0&data=x", "not_json")]
    [InlineData("[0,\"{}\"]", "not_object")]
    [InlineData("null", "not_object")]
    [InlineData("{\"data\":\"{}\"}", "missing_isEncrypt")]
    [InlineData("{\"isEncrypt\":\"0\",\"data\":\"{}\"}", "bad_isEncrypt")]
    [InlineData("{\"isEncrypt\":2,\"data\":\"{}\"}", "bad_isEncrypt")]
    [InlineData("{\"isEncrypt\":0.5,\"data\":\"{}\"}", "bad_isEncrypt")]
    [InlineData("{\"isEncrypt\":true,\"data\":\"{}\"}", "bad_isEncrypt")]
    [InlineData("{\"isEncrypt\":0}", "missing_data")]
    [InlineData("{\"isEncrypt\":0,\"data\":null}", "missing_data")]
    [InlineData("{\"isEncrypt\":0,\"data\":{\"id\":1}}", "bad_data")]
    [InlineData("{\"isEncrypt\":0,\"data\":\"{id:1}\"}", "data_not_json")]
    [InlineData("{\"isEncrypt\":1,\"data\":\"zz-not-hex\"}", "bad_cipher_text")]
    [InlineData("{\"isEncrypt\":1,\"data\":\"7b7b\"}", "data_not_json")]
    public async Task Malformed_envelopes_get_400_with_a_clear_error(string body, string error)
    {
        await using var harness = await StartAsync();
        var (status, answer) = await SendAsync(harness, HttpMethod.Post, "/api/echo", body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(error, (string)answer["error"]!);
        Assert.False(string.IsNullOrWhiteSpace((string?)answer["message"]));
    }

    [Fact]
    public async Task Encrypted_envelopes_without_a_cipher_are_refused()
    {
        await using var harness = await StartAsync(withCipher: false);
        var (status, answer) = await SendAsync(harness, HttpMethod.Post, "/api/echo", Envelope(1, "abcd"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("no_cipher", (string)answer["error"]!);
    }

    [Fact]
    public async Task Bodies_past_the_limit_get_413()
    {
        await using var harness = await ServerHarness.StartAsync(adjust: o => o with { MaxEnvelopeBytes = 1024 });
        var (status, answer) = await SendAsync(harness, HttpMethod.Post, "/api/echo", Envelope(0, "\"" + new string('x', 2000) + "\""));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("too_large", (string)answer["error"]!);
    }

    [Fact]
    public async Task Unknown_routes_get_a_json_404()
    {
        await using var harness = await StartAsync();
        var (status, answer) = await SendAsync(harness, HttpMethod.Post, "/api/nothing", Envelope(0, "{}"));
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("no_route", (string)answer["error"]!);
    }
}
