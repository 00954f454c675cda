using System.Net;
using System.Text.Json.Nodes;

namespace Marlow.Tools.Tests.Server;

public sealed class StepReportTests
{
    [Fact]
    public async Task Reports_at_the_documents_recodeUrl_are_recorded_listed_and_logged()
    {
        await using var harness = await ServerHarness.StartAsync();
        using var log = new LogCapture(allThreads: true);
        var received = new List<int>();
        harness.Server.Reports.Received += r => { lock (received) received.Add(r.StepId); };
        var recodeUrl = (string)(await harness.GetJsonAsync("/qov/game/gamemaintain/maintain"))["Android"]!["recodeUrl"]!;

        foreach (var step in new[] { 0, 1, 2 })
        {
            // Built the way the client builds it.
            using var answer = await harness.Http.PostAsync($"{recodeUrl}?stepId={step}&uuid=dev-9&appVer=1.2.3&os=Android", null);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        Assert.Equal([0, 1, 2], harness.Server.Reports.Reports.Select(r => r.StepId));
        Assert.Equal([0, 1, 2], received);
        Assert.All(harness.Server.Reports.Reports, r => Assert.Equal(("dev-9", "1.2.3", "Android"), (r.Uuid, r.AppVer, r.Os)));
        var listed = JsonNode.Parse(await harness.Http.GetStringAsync("/admin/reports"))!.AsArray();
        Assert.Equal([0, 1, 2], listed.Select(r => (int)r!["stepId"]!));
        Assert.Equal("dev-9", (string)listed[0]!["uuid"]!);
        Assert.Contains(log.Lines, l => l.Contains("step report 2 uuid=dev-9 appVer=1.2.3 os=Android", StringComparison.Ordinal));

        await harness.Http.DeleteAsync("/admin/reports");
        Assert.Empty(harness.Server.Reports.Reports);
    }

    [Fact]
    public async Task An_empty_device_id_is_still_a_report()
    {
        await using var harness = await ServerHarness.StartAsync();
        using var answer = await harness.Http.PostAsync(harness.Server.Urls.Report + "?stepId=0&uuid=&appVer=1.0.0&os=Android", null);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("", harness.Server.Reports.Reports.Single().Uuid);
    }

    [Theory]
    [InlineData("?uuid=u&appVer=1&os=Android", "missing_keys")]
    [InlineData("?stepId=1&appVer=1&os=Android", "missing_keys")]
    [InlineData("?stepId=1&uuid=u&os=Android", "missing_keys")]
    [InlineData("?stepId=1&uuid=u&appVer=1", "missing_keys")]
    [InlineData("", "missing_keys")]
    [InlineData("?stepId=one&uuid=u&appVer=1&os=Android", "bad_step")]
    [InlineData("?stepId=1.5&uuid=u&appVer=1&os=Android", "bad_step")]
    public async Task Incomplete_reports_are_refused_and_not_recorded(string query, string error)
    {
        await using var harness = await ServerHarness.StartAsync();
        using var answer = await harness.Http.PostAsync(harness.Server.Urls.Report + query, null);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(error, (string)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["error"]!);
        Assert.Empty(harness.Server.Reports.Reports);
    }

    [Fact]
    public async Task Reports_are_posts_only()
    {
        await using var harness = await ServerHarness.StartAsync();
        using var answer = await harness.Http.GetAsync(harness.Server.Urls.Report + "?stepId=0&uuid=u&appVer=1&os=Android");
        Assert.Contains(answer.StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.MethodNotAllowed });
        Assert.Empty(harness.Server.Reports.Reports);
    }
}
