using Marlow.Engine.Diagnostics;
using Marlow.Shell.Device;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Device;

[Collection(ShellWorld.Name)]
public sealed class StepReportTests : IAsyncLifetime
{
    private RecordingHttpServer _server = null!;
    private DeviceFixture _world = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingHttpServer.StartAsync();
        _world = new DeviceFixture();
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void A_report_is_an_empty_json_post_carrying_the_four_query_keys_and_its_answer_is_logged()
    {
        _server.Answer = "{\"code\":0}";
        var uuid = _world.Util.SDKGetMacAddress();
        var url = StepReport.Url(_server.Url("/api/record"), 0, uuid, "1.2.3", "Android");
        Assert.Equal(_server.Url("/api/record") + "?stepId=0&uuid=" + uuid + "&appVer=1.2.3&os=Android", url);
        using var log = new LogCapture();

        _world.Bridge.SDKRecord(url);

        Assert.True(_world.Host.RunUntil(() => log.Entries.Any(e => e.Message.StartsWith("SendRecordMessage")), TimeSpan.FromSeconds(10)));
        var received = Assert.Single(_server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/api/record", received.Path);
        Assert.Equal("", received.Body);
        Assert.Equal("application/json", received.ContentType);
        Assert.Equal(
            new Dictionary<string, string> { ["stepId"] = "0", ["uuid"] = uuid, ["appVer"] = "1.2.3", ["os"] = "Android" },
            received.Query);
        var line = Assert.Single(log.Entries, e => e.Message.StartsWith("SendRecordMessage"));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal("SendRecordMessage success: {\"code\":0} url:record?stepId=0&uuid=" + uuid + "&appVer=1.2.3&os=Android", line.Message);
    }

    [Theory]
    [InlineData("/status/500")]
    [InlineData(null)]
    public void A_failed_report_only_logs_the_error(string? path)
    {
        const string prefix = "SendRecordMessage error: ";
        // null: a port nobody listens on (the server's own, once it is stopped, cannot be trusted to stay free).
        var url = path == null ? "http://127.0.0.1:1/record?stepId=1" : _server.Url(path) + "?stepId=1";
        using var log = new LogCapture();

        _world.Bridge.SDKRecord(url);

        Assert.True(_world.Host.RunUntil(() => log.Entries.Any(e => e.Message.StartsWith("SendRecordMessage")), TimeSpan.FromSeconds(10)));
        var line = Assert.Single(log.Entries, e => e.Message.StartsWith("SendRecordMessage"));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(prefix, line.Message);
        Assert.True(line.Message.Length > prefix.Length, "the error text is missing");
    }

    [Fact]
    public void Query_values_with_separators_are_escaped_so_the_keys_stay_four()
    {
        var url = StepReport.Url("http://h/r", 2, "a&b=c", "1.0 beta", "Win?");

        Assert.Equal("http://h/r?stepId=2&uuid=a%26b%3Dc&appVer=1.0%20beta&os=Win%3F", url);
    }
}
