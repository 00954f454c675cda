/*
 * Starts the embedded development servers inside the test process on a small content folder and
 * checks what they announce and serve over HTTP and which ports they open. Each test builds
 * settings that point the player at the content and cache folders of its TinyContent, then starts
 * the servers with StartAsync or Begin. From there it goes the way of a client: the login config
 * first, then the hotfix folder that config names. PointSettingsAtIt has to run before a test
 * reads an address back out of the settings. xUnit makes a new instance for each test, so no
 * content or cache is shared between them.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Marlow.Engine.Configuration;
using Marlow.Player.Embedded;
using Marlow.Shell;

namespace Marlow.Player.Tests.Embedded;

[Collection(RunAlone.Name)]
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly TinyContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task It_serves_the_pack_under_the_announced_version_and_names_its_game_servers_and_its_images()
    {
        _content.Write("cdn/banner/news.png", "the news banner");
        var settings = Settings.Load(overrides: [
            "player.contentDirectory=" + _content.Content, "player.packCacheDirectory=" + _content.Cache]);
        using var http = new HttpClient();

        await using (var embedded = await EmbeddedServer.StartAsync(settings, TextWriter.Null))
        {
            embedded.PointSettingsAtIt(settings);
            Assert.Equal(embedded.LoginConfigUrl, settings.GetString(ShellSettings.LoginConfigUrl));
            Assert.Equal(Path.Combine(embedded.Pack.Folder, "StreamingAssets"), settings.GetString(PlayerSettings.StreamingDirectory));
            Assert.StartsWith("http://127.0.0.1:", embedded.LoginConfigUrl);
            var images = settings.GetString(ShellSettings.CdnAssetUrl);
            Assert.StartsWith($"http://127.0.0.1:{embedded.Server.Port}/", images);
            // The file was written as cdn/banner/news.png and is asked for as /banner/news.png, so
            // the image address already stands for the cdn folder.
            Assert.Equal("the news banner", await http.GetStringAsync(images + "/banner/news.png"));

            var login = JsonNode.Parse(await http.GetStringAsync(embedded.LoginConfigUrl))!;
            var android = login["Android"]!;
            Assert.Equal(embedded.Pack.HotfixVersion, (string?)android["hotfixVersion"]);
            Assert.Equal($"127.0.0.1:{embedded.Tcp.Port}", (string?)android["loginUrl"]);
            Assert.Equal(embedded.Grpc.Target, (string?)android["grpcUrl"]);
            Assert.Equal(0, (int?)login["maintain"]!["maintainOpen"]);

            // The hotFix address ends in a slash of its own, so the version is appended directly
            // and the slash after it opens that version's folder.
            var hotfixUrl = (string)android["hotFix"]! + (string)android["hotfixVersion"]! + "/";
            var version = JsonNode.Parse(await http.GetStringAsync(hotfixUrl + "version.json"))!;
            Assert.Equal("2.0.5", (string?)version["resVersion"]);
            var files = await http.GetStringAsync(hotfixUrl + "files.txt");
            Assert.Contains("/Android/lobby_ui.asset3d|", files);

            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", embedded.Tcp.Port);
            Assert.True(tcp.Connected);
        }
    }

    [Fact]
    public async Task Stopped_while_its_servers_still_start_it_names_their_ports_first_and_leaves_none_open()
    {
        var settings = Settings.Load(overrides: [
            "player.contentDirectory=" + _content.Content, "player.packCacheDirectory=" + _content.Cache]);

        // Begin is not awaited, so the servers may still be starting when the next lines run. The
        // addresses must be known by then, because the port is read from the settings before
        // anything has waited for the start.
        var embedded = EmbeddedServer.Begin(settings, TextWriter.Null);
        embedded.PointSettingsAtIt(settings);
        var devPort = new Uri(settings.GetString(ShellSettings.LoginConfigUrl)).Port;
        Assert.Equal(devPort, new Uri(settings.GetString(ShellSettings.CdnAssetUrl)).Port);
        await embedded.DisposeAsync();

        // Disposing during the start must let it finish rather than fault or cancel it; the ports
        // compared and tried below are those it ended with.
        Assert.True(embedded.Listening.IsCompletedSuccessfully);
        Assert.Equal(devPort, embedded.Server.Port);
        foreach (var port in new[] { devPort, embedded.Tcp.Port, embedded.Grpc.Port })
        {
            using var client = new TcpClient();
            // A closed port refuses the connection, which surfaces as a SocketException; ThrowsAny
            // also accepts types derived from it.
            await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync("127.0.0.1", port));
        }
    }

    [Fact]
    public async Task Content_that_cannot_be_packed_is_served_as_nothing_under_maintenance_until_it_packs()
    {
        var settings = Settings.Load(overrides: [
            "player.contentDirectory=" + _content.Content, "player.packCacheDirectory=" + _content.Cache]);
        // Kept before the file is overwritten, so the same text can be put back later.
        var goodModules = File.ReadAllText(Path.Combine(_content.Content, "modules.json"));
        using var http = new HttpClient();

        // A pack of an earlier run stays in the cache; this run's folder no longer packs.
        await using (var earlier = await EmbeddedServer.StartAsync(settings, TextWriter.Null))
        {
            Assert.True(earlier.HasPack);
        }

        _content.Write("modules.json", """{ "resVersion": "1", "modules": [] }""");
        await using var embedded = await EmbeddedServer.StartAsync(settings, TextWriter.Null);

        Assert.False(embedded.HasPack);
        // The problem has to name resVersion, so the author of the content can tell which entry to
        // correct.
        Assert.Contains(embedded.StartProblems, p => p.Contains("resVersion", StringComparison.Ordinal));
        var login = JsonNode.Parse(await http.GetStringAsync(embedded.LoginConfigUrl))!;
        Assert.Equal(1, (int?)login["maintain"]!["maintainOpen"]);
        Assert.False(string.IsNullOrWhiteSpace((string?)login["maintain"]!["maintainMsg"]));
        var android = login["Android"]!;
        var hotfixUrl = (string)android["hotFix"]! + (string)android["hotfixVersion"]! + "/";
        // The cache still holds the earlier run's pack, so a 404 here shows that it is not served
        // in place of the content that failed.
        using (var stale = await http.GetAsync(hotfixUrl + "version.json"))
        {
            Assert.Equal(System.Net.HttpStatusCode.NotFound, stale.StatusCode);
        }

        _content.Write("modules.json", goodModules);
        // Packs again on the running server. The login config is then fetched anew from the same
        // address, since both the maintenance flag and the hotfix version change with the pack.
        var pack = embedded.Repack(TextWriter.Null);

        login = JsonNode.Parse(await http.GetStringAsync(embedded.LoginConfigUrl))!;
        Assert.Equal(0, (int?)login["maintain"]!["maintainOpen"]);
        Assert.Equal(pack.HotfixVersion, (string?)login["Android"]!["hotfixVersion"]);
        var version = JsonNode.Parse(await http.GetStringAsync((string)login["Android"]!["hotFix"]! + pack.HotfixVersion + "/version.json"))!;
        Assert.Equal("2.0.5", (string?)version["resVersion"]);
    }
}
