/*
 * Drives the step report end to end: a POST whose data sits in the query string is sent to a local
 * web server and then read back from it. A sending test opens a log capture first, sends through
 * the fixture's bridge, and runs the host until a line starting with "SendRecordMessage" shows
 * that the request has ended. Only then does it look at what the server received. Server and
 * fixture are made anew for each test, so the list of received requests starts empty.
 */
using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Device;

namespace Marlow.Shell.Tests.Device;

[Collection(RunAlone.Name)]
public sealed class StepReportTests : IAsyncLifetime
{
    private LocalWebServer _server = null!;
    private DeviceFixture _world = null!;

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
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
        var uuid = _world.Util.SDKGetMacAddress();
        var url = StepReport.Url(_server.Url("/echo"), 0, uuid, "1.2.3", "Android");
        // The uuid goes into the expected text as it is, so this holds only for an address without
        // characters that escaping would change.
        Assert.Equal(_server.Url("/echo") + "?stepId=0&uuid=" + uuid + "&appVer=1.2.3&os=Android", url);
        using var log = new LogCapture();

        _world.Bridge.SDKRecord(url);

        var line = WaitForReportLine(log);
        var received = Assert.Single(_server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/echo", received.Path);
        Assert.Empty(received.Body);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal(
            new Dictionary<string, string> { ["stepId"] = "0", ["uuid"] = uuid, ["appVer"] = "1.2.3", ["os"] = "Android" },
            received.Query);
        Assert.Equal(LogLevel.Info, line.Level);
        // The message holds the answer's text, here "ok", and the url from its last path part on,
        // without scheme and host.
        Assert.Equal("SendRecordMessage success: ok url:echo?stepId=0&uuid=" + uuid + "&appVer=1.2.3&os=Android", line.Message);
    }

    [Theory]
    [InlineData("/status/500")]
    [InlineData(null)]
    public void A_failed_report_only_logs_the_error(string? path)
    {
        const string prefix = "SendRecordMessage error: ";

        // null: a port nobody listens on.
        var url = path == null ? "http://127.0.0.1:1/record?stepId=1" : _server.Url(path) + "?stepId=1";
        using var log = new LogCapture();

        _world.Bridge.SDKRecord(url);

        var line = WaitForReportLine(log);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(prefix, line.Message);
        // StartsWith would also pass for the bare prefix; the length check proves that some error
        // text follows it.
        Assert.True(line.Message.Length > prefix.Length, "the error text is missing");
    }

    [Fact]
    public void The_boot_step_report_goes_to_the_records_report_url_with_this_installation()
    {
        // The step report takes its address from this static record, so it has to be set before
        // SendStartStep runs.
        GameConfig.loginVersionData = new AndroidMaintain { recodeUrl = _server.Url("/echo") };
        using var log = new LogCapture();

        // The call below goes through the static instance; this makes sure it is the bridge of
        // this test's fixture.
        Assert.Same(_world.Bridge, DeviceInteract.Instance);
        DeviceInteract.Instance!.SendStartStep(0);

        WaitForReportLine(log);
        var query = Assert.Single(_server.Received).Query;
        Assert.Equal("0", query["stepId"]);
        Assert.Equal(_world.Util.SDKGetMacAddress(), query["uuid"]);
        Assert.Equal(Application.Version, query["appVer"]);
        Assert.Equal(AppConfig.OsDir, query["os"]);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(true, "")]
    public void Without_a_report_url_no_step_report_is_sent(bool hasRecord, string? recodeUrl)
    {
        // Three ways to have no address: no record at all, a record with null, and a record with
        // an empty text.
        GameConfig.loginVersionData = hasRecord ? new AndroidMaintain { recodeUrl = recodeUrl } : null;

        using var log = new LogCapture();

        _world.Bridge.SendStartStep(0);

        // A report sent after it arrives alone: the step report before it was never sent.
        _world.Bridge.SDKRecord(_server.Url("/echo") + "?sentinel=1");
        WaitForReportLine(log);
        Assert.Equal("1", Assert.Single(_server.Received).Query["sentinel"]);
        Assert.Null(StepReport.StartStepUrl(0));
    }

    [Fact]
    public void Query_values_with_separators_are_escaped_so_the_keys_stay_four()
    {
        var url = StepReport.Url("http://h/r", 2, "a&b=c", "1.0 beta", "Win?");

        // Escaping turns "a&b=c" into a%26b%3Dc, so the server can't read a fifth key out of it; a
        // space becomes %20, not a plus sign.
        Assert.Equal("http://h/r?stepId=2&uuid=a%26b%3Dc&appVer=1.0%20beta&os=Win%3F", url);
    }

    /// <summary>
    /// Runs the host for up to ten seconds until the report has logged its end, good or bad. Single
    /// then fails if the capture holds a second such line, so a test needs a new capture for
    /// another report.
    /// </summary>
    private LogEntry WaitForReportLine(LogCapture log)
    {
        Assert.True(
            _world.Host.RunUntil(() => log.Entries.Any(e => e.Message.StartsWith("SendRecordMessage")), TimeSpan.FromSeconds(10)),
            "the report never ended");
        return Assert.Single(log.Entries, e => e.Message.StartsWith("SendRecordMessage"));
    }
}
