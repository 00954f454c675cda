using System.Net;
using System.Net.Sockets;
using Marlow.Engine.Configuration;
using Marlow.Tools.Server;

namespace Marlow.Tools.Tests.Server;

public sealed class DevServerLifecycleTests
{
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public async Task Port_zero_servers_get_their_own_free_ports_and_urls()
    {
        await using var a = await ServerHarness.StartAsync();
        await using var b = await ServerHarness.StartAsync();

        Assert.NotEqual(a.Server.Port, b.Server.Port);
        Assert.Equal($"http://127.0.0.1:{a.Server.Port}/", a.Server.Urls.Base);
        Assert.Equal($"http://127.0.0.1:{a.Server.Port}/hotfix/", a.Server.Urls.Hotfix);
        Assert.Equal($"http://127.0.0.1:{a.Server.Port}/qov/game/gamemaintain/maintain", a.Server.Urls.Login[0]);
    }

    [Fact]
    public async Task A_given_port_is_used_and_a_taken_one_is_a_clear_error()
    {
        var port = FreePort();
        await using var harness = await ServerHarness.StartAsync(adjust: o => o with { Port = port });
        Assert.Equal(port, harness.Server.Port);

        var error = await Assert.ThrowsAsync<DevServerException>(() => DevServer.StartAsync(ServerHarness.DefaultOptions() with { Port = port }));
        Assert.Contains($"127.0.0.1:{port}", error.Message);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(65536)]
    public async Task Ports_outside_the_range_are_refused(int port)
    {
        var error = await Assert.ThrowsAsync<DevServerException>(() => DevServer.StartAsync(ServerHarness.DefaultOptions() with { Port = port }));
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
    }

    [Fact]
    public async Task Stopped_servers_refuse_connections_and_stop_twice_quietly()
    {
        var harness = await ServerHarness.StartAsync();
        var url = harness.Server.Urls.Login[0];
        await harness.Server.StopAsync();
        await harness.Server.StopAsync();

        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(url));
        await harness.DisposeAsync();
    }

    [Fact]
    public async Task A_missing_content_folder_is_a_clear_error()
    {
        var missing = Path.Combine(Path.GetTempPath(), "marlow-missing-" + Guid.NewGuid().ToString("N"));
        var error = await Assert.ThrowsAsync<DevServerException>(() => DevServer.StartAsync(ServerHarness.DefaultOptions() with { ContentDirectory = missing }));
        Assert.Contains(missing, error.Message);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/a//b")]
    [InlineData("/a?b")]
    public async Task Bad_route_paths_are_refused_at_start(string updatePath)
    {
        await Assert.ThrowsAsync<DevServerException>(() => DevServer.StartAsync(ServerHarness.DefaultOptions() with { UpdatePath = updatePath }));
    }

    [Theory]
    [InlineData("{}", "no \"devServer\" section")]
    [InlineData("{\"devServer\":{\"port\":1}}", "is missing")]
    public void Settings_without_the_section_or_a_key_are_a_clear_error(string json, string message)
    {
        var error = Assert.Throws<DevServerException>(() => DevServerOptions.FromSettings(Settings.FromJson(json)));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Settings_overrides_reach_the_options()
    {
        var settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, Settings.DefaultsFileName), overrides: ["devServer.port=9123", "devServer.updatePath=/files/"]);
        var options = DevServerOptions.FromSettings(settings);
        Assert.Equal(9123, options.Port);
        Assert.Equal("/files/", options.UpdatePath);
    }

    [Fact]
    public async Task Every_request_is_logged_in_one_line()
    {
        await using var harness = await ServerHarness.StartAsync(c => c.Write("Android/a.bin", new byte[3000]));
        using var log = new LogCapture(allThreads: true);
        using var request = new HttpRequestMessage(HttpMethod.Get, harness.Server.Urls.Hotfix + "1/Android/a.bin?try=log-line");
        request.Headers.TryAddWithoutValidation("Range", "bytes=1000-");
        (await harness.Http.SendAsync(request)).Dispose();

        var line = Assert.Single(log.WaitForLines(l => l.Contains("?try=log-line", StringComparison.Ordinal)));
        Assert.StartsWith("devserver: GET /hotfix/1/Android/a.bin?try=log-line 206 2000B ", line);
        Assert.Contains("range=bytes=1000-", line);
    }
}
