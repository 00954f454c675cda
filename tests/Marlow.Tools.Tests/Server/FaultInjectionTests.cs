using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Marlow.Tools.Server.Faults;
using Marlow.Tools.Tests.Support;

namespace Marlow.Tools.Tests.Server;

public sealed class FaultInjectionTests
{
    private const int Length = 4000;
    private static readonly byte[] Bytes = Enumerable.Range(0, Length).Select(i => (byte)(i * 31 + 7)).ToArray();
    private const string File = "Android/a.bin";

    private static Task<ServerHarness> StartAsync() => ServerHarness.StartAsync(c =>
    {
        c.Write(File, Bytes);
        c.Write("version.json", "{}");
    });

    private static string Url(ServerHarness h) => h.Server.Urls.Hotfix + "1/" + File;

    [Theory]
    [InlineData(null)]
    [InlineData(1000L)]
    public async Task Reset_breaks_the_connection_before_or_during_the_body(long? afterBytes)
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = File, Mode = FaultMode.Reset, AfterBytes = afterBytes });

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => harness.Http.GetByteArrayAsync(Url(harness)));
    }

    [Theory]
    [InlineData(null, null, Length / 2)]
    [InlineData(1000L, null, 1000)]
    [InlineData(null, "bytes=1000-", (Length - 1000) / 2)]
    public async Task Truncate_sends_a_complete_but_short_answer(long? afterBytes, string? range, int expectedLength)
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = File, Mode = FaultMode.Truncate, AfterBytes = afterBytes });
        using var request = new HttpRequestMessage(HttpMethod.Get, Url(harness));
        if (range != null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await harness.Http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        var first = range == null ? 0 : 1000;
        Assert.Equal(Bytes.AsSpan(first, expectedLength).ToArray(), body);
        if (range != null)
        {
            Assert.Equal($"bytes 1000-{1000 + expectedLength - 1}/{Length}", response.Content.Headers.GetValues("Content-Range").Single());
        }
    }

    [Theory]
    [InlineData(FaultMode.Html, null, 200, "text/html")]
    [InlineData(FaultMode.Empty, null, 200, null)]
    [InlineData(FaultMode.Empty, "bytes=1000-", 200, null)]
    [InlineData(FaultMode.Oversize, null, 200, null)]
    [InlineData(FaultMode.Oversize, "bytes=1000-", 200, null)]
    [InlineData(FaultMode.IgnoreRange, "bytes=1000-", 200, null)]
    public async Task Answers_that_a_client_must_not_take_for_the_file(FaultMode mode, string? range, int status, string? contentType)
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = File, Mode = mode, AfterBytes = mode == FaultMode.Oversize ? 10_000 : null });
        using var request = new HttpRequestMessage(HttpMethod.Get, Url(harness));
        if (range != null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await harness.Http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.False(response.Content.Headers.Contains("Content-Range"));
        switch (mode)
        {
            case FaultMode.Html:
                Assert.StartsWith(contentType!, response.Content.Headers.ContentType!.ToString(), StringComparison.Ordinal);
                Assert.StartsWith("<!DOCTYPE html>", System.Text.Encoding.UTF8.GetString(body), StringComparison.Ordinal);
                break;
            case FaultMode.Empty:
                Assert.Empty(body);
                break;
            case FaultMode.Oversize:
                // The file's bytes come first, then filler up to the size asked for.
                Assert.Equal(10_000, body.Length);
                Assert.Equal(range == null ? Bytes : Bytes[1000..], body[..(range == null ? Length : Length - 1000)]);
                break;
            case FaultMode.IgnoreRange:
                Assert.Equal(Bytes, body);
                break;
        }
    }

    [Theory]
    [InlineData(503)]
    [InlineData(500)]
    public async Task ServerError_answers_the_chosen_status(int status)
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = File, Mode = FaultMode.ServerError, Status = status });

        using var response = await harness.Http.GetAsync(Url(harness));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("injected_fault", (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!);
    }

    [Fact]
    public async Task Stall_past_the_client_time_out_fails_the_client()
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = File, Mode = FaultMode.Stall, AfterBytes = 100, StallMilliseconds = 30_000 });
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromMilliseconds(500) };

        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => client.GetByteArrayAsync(Url(harness)));
    }

    [Fact]
    public async Task Stall_shorter_than_the_time_out_delivers_every_byte_late()
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = File, Mode = FaultMode.Stall, AfterBytes = 100, StallMilliseconds = 400 });

        var clock = Stopwatch.StartNew();
        var body = await harness.Http.GetByteArrayAsync(Url(harness));
        Assert.Equal(Bytes, body);
        Assert.True(clock.ElapsedMilliseconds >= 350, $"answered after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task WrongBytes_keeps_the_length_and_changes_every_byte()
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = File, Mode = FaultMode.WrongBytes });

        var body = await harness.Http.GetByteArrayAsync(Url(harness));
        Assert.Equal(Length, body.Length);
        Assert.All(Enumerable.Range(0, Length), i => Assert.NotEqual(Bytes[i], body[i]));
    }

    [Fact]
    public async Task A_counted_rule_spoils_that_many_requests_then_goes_away()
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = "a.bin", Mode = FaultMode.ServerError, Times = 2 });

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await harness.Http.GetAsync(Url(harness));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        Assert.Empty(harness.Server.Faults.Rules);
    }

    [Theory]
    [InlineData("Android/a.bin", true, false)]
    [InlineData("a.bin", true, false)]
    [InlineData("/hotfix/1/Android/a.bin", true, false)]
    [InlineData("b.bin", false, false)]
    [InlineData("*", true, true)]
    public async Task Rules_match_their_path_only(string path, bool fileSpoiled, bool manifestSpoiled)
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = path, Mode = FaultMode.ServerError, Status = 502 });

        using var file = await harness.Http.GetAsync(Url(harness));
        using var manifest = await harness.Http.GetAsync(harness.Server.Urls.Hotfix + "1/version.json");
        using var admin = await harness.Http.GetAsync("/admin/faults");
        Assert.Equal(fileSpoiled, file.StatusCode == HttpStatusCode.BadGateway);
        Assert.Equal(manifestSpoiled, manifest.StatusCode == HttpStatusCode.BadGateway);
        Assert.Equal(HttpStatusCode.OK, admin.StatusCode);
    }

    [Fact]
    public async Task Probability_spoils_some_requests_repeatably_with_a_seed()
    {
        async Task<string> Pattern()
        {
            await using var harness = await StartAsync();
            harness.Server.Faults.Seed(42);
            harness.Server.Faults.Add(new FaultRule { Path = File, Mode = FaultMode.ServerError, Probability = 0.5 });
            var marks = new List<char>();
            for (var i = 0; i < 24; i++)
            {
                using var response = await harness.Http.GetAsync(Url(harness));
                marks.Add(response.IsSuccessStatusCode ? '.' : 'x');
            }

            return new string(marks.ToArray());
        }

        var first = await Pattern();
        Assert.Contains('x', first);
        Assert.Contains('.', first);
        Assert.Equal(first, await Pattern());
    }

    [Fact]
    public async Task The_login_document_can_be_spoiled_too()
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = "/qov/game/gamemaintain/maintain", Mode = FaultMode.Truncate, AfterBytes = 10 });

        var text = await harness.Http.GetStringAsync("/qov/game/gamemaintain/maintain");
        Assert.Equal(10, text.Length);
    }

    [Fact]
    public async Task Admin_api_adds_lists_and_clears_rules()
    {
        await using var harness = await StartAsync();
        using var added = await harness.PostJsonAsync("/admin/faults",
            "[{\"path\":\"a.bin\",\"mode\":\"wrongBytes\"},{\"path\":\"version.json\",\"mode\":\"serverError\",\"status\":500,\"times\":1}]");
        Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        Assert.Equal([FaultMode.WrongBytes, FaultMode.ServerError], harness.Server.Faults.Rules.Select(r => r.Mode));

        var body = await harness.Http.GetByteArrayAsync(Url(harness));
        Assert.NotEqual(Bytes, body);

        var listed = JsonNode.Parse(await harness.Http.GetStringAsync("/admin/faults"))!.AsArray();
        Assert.Equal(2, listed.Count);
        var id = (int)listed[0]!["id"]!;
        Assert.Equal(HttpStatusCode.OK, (await harness.Http.DeleteAsync($"/admin/faults/{id}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await harness.Http.DeleteAsync($"/admin/faults/{id}")).StatusCode);
        Assert.Equal(Bytes, await harness.Http.GetByteArrayAsync(Url(harness)));

        await harness.Http.DeleteAsync("/admin/faults");
        Assert.Empty(harness.Server.Faults.Rules);
    }

    [Theory]
    [InlineData("{\"path\":\"a.bin\",\"mode\":\"explode\"}")]
    [InlineData("{\"mode\":\"reset\"}")]
    [InlineData("{\"path\":\"a.bin\",\"mode\":\"serverError\",\"status\":404}")]
    [InlineData("{\"path\":\"a.bin\",\"mode\":\"reset\",\"times\":0}")]
    [InlineData("{\"path\":\"a.bin\",\"mode\":\"reset\",\"probability\":1.5}")]
    [InlineData("{\"path\":\"a.bin\",\"mode\":\"reset\",\"afterBytes\":-1}")]
    [InlineData("{\"path\":\"a.bin\",\"mode\":\"reset\",\"colour\":\"red\"}")]
    [InlineData("[{\"path\":\"a.bin\",\"mode\":\"reset\"},{\"path\":\"\",\"mode\":\"reset\"}]")]
    [InlineData("\"reset\"")]
    public async Task Bad_rules_are_refused_and_none_of_the_request_is_added(string body)
    {
        await using var harness = await StartAsync();
        using var response = await harness.PostJsonAsync("/admin/faults", body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(harness.Server.Faults.Rules);
    }

    [Fact]
    public async Task Stopping_the_server_ends_a_stalled_answer_promptly()
    {
        await using var harness = await StartAsync();
        harness.Server.Faults.Add(new FaultRule { Path = File, Mode = FaultMode.Stall, AfterBytes = 10, StallMilliseconds = 120_000 });
        using var response = await harness.Http.GetAsync(Url(harness), HttpCompletionOption.ResponseHeadersRead);

        // The client keeps the connection open: only the server's own stopping can end the stall.
        var clock = Stopwatch.StartNew();
        await harness.Server.StopAsync();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"stop took {clock.Elapsed}");
    }
}
