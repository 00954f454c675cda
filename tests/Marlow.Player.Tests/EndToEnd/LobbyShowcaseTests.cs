using System.Text.Json.Nodes;

namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// What the demo's lobby shows a game team, played in fresh player processes (headless, synthetic input)
/// against the development servers running in the test: the virtualised list of modules and 10 000 news
/// entries (under the title with its letters spaced), its glide after a swipe, the snapping carousel, the chat line over the gRPC stream, and the
/// analytics events the scripts send, as the vendor journals and the development server's collector record them.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class LobbyShowcaseTests : IAsyncLifetime
{
    private const string LobbyOpen = "Lobby: panel open with 2 game module(s)";
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    private RoadServer _server = null!;
    private string _data = "";

    public async Task InitializeAsync()
    {
        _server = await RoadServer.StartAsync();
        _data = Path.Combine(_server.Root, "data");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_list_goes_to_the_last_news_entry_and_back_to_the_first_module_with_few_cells()
    {
        using var run = Start("Lobby: the list rests showing module 2", "--press", "NewsEnd:1", "--press", "NewsTop:1");

        Assert.True(run.WaitForExit(RunTimeout), "the list did not come back to its top:\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        // The title's letters spaced by its TextSpacing, the mascot's frames mascot01 to mascot06 found in its atlas;
        // two module rows, then the news entries #0 to #9999.
        Road.InOrder(run.Entries,
            "Lobby: the title's letters are 3 units apart",
            "Lobby: the mascot hops over 6 frames",
            LobbyOpen + ", 10002 list entries",
            "player: pressing the button \"NewsEnd\"",
            "Lobby: the list rests showing news #9997 to news #9999",
            "player: pressing the button \"NewsTop\"",
            "Lobby: the list rests showing module 2 to news #0");
        Road.NoErrorLines("the list run", run);
    }

    [Fact]
    public void A_swipe_on_the_list_glides_on_after_the_finger_lifts()
    {
        // The finger moves 500 pixels: four rows (130 pixels each) at most without the glide.
        using var run = Start("Lobby: the list rests showing", "--drag", "ListView:0,-500:1");

        Assert.True(run.WaitForExit(RunTimeout), "the list did not come to rest:\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        var rest = run.Entries.First(e => e.StartsWith("Lobby: the list rests showing news #", StringComparison.Ordinal));
        var first = int.Parse(rest["Lobby: the list rests showing news #".Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(first > 4, "the list stopped where the finger left it: " + rest);
        Road.NoErrorLines("the swipe run", run);
    }

    [Fact]
    public void A_swipe_on_the_carousel_snaps_to_the_next_card_and_the_list_follows_it()
    {
        using var run = Start("Lobby: the list rests showing module 3", "--drag", "Carousel:-260,0:1");

        Assert.True(run.WaitForExit(RunTimeout), "the carousel did not snap:\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        Road.InOrder(run.Entries,
            "player: dragging \"Carousel\"",
            "Lobby: carousel card 2 is nearest the middle",
            "Lobby: the carousel snapped to card 2 (module 3)",
            "Lobby: the list rests showing module 3 to news #1");
        Road.NoErrorLines("the carousel run", run);
    }

    [Fact]
    public void A_chat_line_sent_from_the_lobby_reaches_the_grpc_server_and_its_echo_is_shown()
    {
        using var run = Start("Chat: received", "--press", "ChatSend:1");

        Assert.True(run.WaitForExit(RunTimeout), "the chat line did not come back:\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        Road.InOrder(run.Entries,
            "Chat: connected to " + _server.Embedded.Grpc.Target,
            LobbyOpen,
            "player: pressing the button \"ChatSend\"",
            "Chat: sent \"大家好！ Hello, everyone!\"",
            "Chat: received \"大家好！ Hello, everyone!\" from 玩家 Player ");
        var sent = Assert.Single(_server.GrpcMessages);
        var line = JsonNode.Parse(sent)!;
        Assert.Equal("大家好！ Hello, everyone!", (string?)line["text"]);
        Assert.StartsWith("玩家 Player ", (string?)line["from"], StringComparison.Ordinal);
        Road.NoErrorLines("the chat run", run);
    }

    [Fact]
    public void The_login_and_a_module_entry_are_analytics_events_with_typed_parameters_in_the_journals_and_on_the_server()
    {
        using var run = Start("Arena: scene ready", "--press", "Module2/Enter");

        Assert.True(run.WaitForExit(RunTimeout), "the arena was not entered:\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        Road.InOrder(run.Entries, "Track: event demo_login sent", LobbyOpen, "Track: event demo_module_enter sent", "Arena: scene ready");

        // Facebook's journal keeps the value types: whole numbers as 64-bit integers, nested tables as maps.
        var login = JournalCall("facebook.jsonl", "demo_login");
        Assert.Equal(1, (long)login["attempts"]!["int64"]!);
        Assert.Equal("1.0.0", (string?)login["app"]!["map"]!["version"]!["string"]);
        var entry = JournalCall("facebook.jsonl", "demo_module_enter");
        Assert.Equal(2, (long)entry["module"]!["int64"]!);
        Assert.Equal("Slime Arena", (string?)entry["name"]!["string"]);
        // Every vendor got both; the collector of the development server (its admin page) too.
        foreach (var journal in new[] { "firebase.jsonl", "appsflyer.jsonl" })
        {
            Assert.Contains("demo_module_enter", File.ReadAllText(Path.Combine(_data, "analytics", journal)), StringComparison.Ordinal);
        }

        Assert.True(Eventually(() => _server.Embedded.Server.Analytics.Lines.Count(l => l.ToJsonString().Contains("demo_module_enter", StringComparison.Ordinal)) >= 3),
            "the collector did not receive the module entry from the three vendors");
        Road.NoErrorLines("the module entry run", run);
    }

    private PlayerProcess Start(string until, params string[] more) => new([
        "run", "--headless", "--until", until, "--frames", "5400", .. _server.PlayerArguments(_data), .. more,
    ]);

    // The "parameters" map of the journal line of one Facebook app event, by its event name.
    private JsonObject JournalCall(string journal, string eventName)
    {
        var line = File.ReadLines(Path.Combine(_data, "analytics", journal))
            .Select(l => JsonNode.Parse(l)!)
            .Single(l => (string?)l["call"] == "LogAppEvent" && (string?)l["args"]!["logEvent"]!["string"] == eventName);
        return line["args"]!["parameters"]!["map"]!.AsObject();
    }

    private static bool Eventually(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return condition();
    }
}
