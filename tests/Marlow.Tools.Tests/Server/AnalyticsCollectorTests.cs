using System.Net;
using System.Text.Json.Nodes;
using Marlow.Tools.Server.Analytics;
using Marlow.Tools.Tests.Support;

namespace Marlow.Tools.Tests.Server;

/// <summary>The collector of the players' vendor journal lines and the admin API that lists them.</summary>
public sealed class AnalyticsCollectorTests
{
    private const string Line = """{"seq":3,"time":"2025-01-02T03:04:05Z","vendor":"Facebook","call":"LogAppEvent","args":{"name":{"string":"score"},"points":{"int64":120}}}""";

    [Fact]
    public async Task A_posted_journal_line_is_listed_on_the_admin_api_with_its_typed_arguments_until_cleared()
    {
        await using var harness = await ServerHarness.StartAsync();

        using var posted = await harness.PostJsonAsync(harness.Server.Urls.Analytics, Line);
        using var listed = await harness.Http.GetAsync(harness.Server.Urls.Admin + "/analytics");

        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        var lines = JsonNode.Parse(await listed.Content.ReadAsStringAsync())!.AsArray();
        var line = Assert.Single(lines)!;
        Assert.Equal("Facebook", (string?)line["vendor"]);
        Assert.Equal("LogAppEvent", (string?)line["call"]);
        Assert.Equal(120, (long)line["args"]!["points"]!["int64"]!);

        using var cleared = await harness.Http.DeleteAsync(harness.Server.Urls.Admin + "/analytics");
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
        Assert.Empty(harness.Server.Analytics.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"vendor":"Facebook"}""")]
    [InlineData("""{"vendor":"","call":"LogAppEvent"}""")]
    [InlineData("""{"vendor":7,"call":"LogAppEvent"}""")]
    public async Task Anything_but_a_journal_line_is_refused_and_not_kept(string body)
    {
        await using var harness = await ServerHarness.StartAsync();

        using var posted = await harness.PostJsonAsync(harness.Server.Urls.Analytics, body);

        Assert.Equal(HttpStatusCode.BadRequest, posted.StatusCode);
        Assert.Empty(harness.Server.Analytics.Lines);
    }

    [Fact]
    public void The_log_keeps_the_newest_lines_when_full()
    {
        var log = new AnalyticsLog();
        for (var i = 0; i < AnalyticsLog.Capacity + 5; i++)
        {
            log.Add(new JsonObject { ["seq"] = i, ["vendor"] = "Firebase", ["call"] = "LogEvent" });
        }

        var lines = log.Lines;
        Assert.Equal(AnalyticsLog.Capacity, lines.Count);
        Assert.Equal(5, (int)lines[0]["seq"]!);
        Assert.Equal(AnalyticsLog.Capacity + 4, (int)lines[^1]["seq"]!);
    }
}
