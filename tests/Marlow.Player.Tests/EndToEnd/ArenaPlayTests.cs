using System.Globalization;
using System.Text.RegularExpressions;

namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// Module 2, the slime arena, played: a player process (headless, synthetic taps) enters it from the lobby,
/// taps a slime three times and takes the way back, against the development servers running in the test.
/// </summary>
[Collection(RunAlone.Name)]
public sealed partial class ArenaPlayTests : IAsyncLifetime
{
    private static readonly TimeSpan PlayTimeout = TimeSpan.FromSeconds(120);

    private RoadServer _server = null!;

    public async Task InitializeAsync() => _server = await RoadServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_slimes_move_each_tap_raises_the_score_on_the_display_and_the_way_back_leads_to_the_lobby()
    {
        using var run = new PlayerProcess([
            "run", "--headless", "--server", _server.Embedded.LoginConfigUrl, "--until", "Lobby: back in the lobby", "--frames", "5400",
            "--set", "engine.dataDirectory=" + Path.Combine(_server.Root, "data"),
            "--set", "engine.streamingDirectory=" + _server.StreamingDirectory,
            "--press", "Module2/Enter:1", "--press", "Slime1:3", "--press", "Back:1",
        ]);
        Assert.True(run.WaitForExit(PlayTimeout), "the arena was not played to its end:\n" + run.Log);

        Road.InOrder(run.Entries,
            "Lobby: panel open with 2 game module(s)",
            "player: pressing the button \"Module2/Enter\"",
            "Arena: module 2 started",
            "Arena: the score reads \"得分 0  Score 0\"",
            "Arena: scene ready",
            "player: pressing the object \"Slime1\"",
            "Arena: hit 1 for 10 points, score 10",
            "Arena: the score reads \"得分 10  Score 10\"",
            "player: pressing the object \"Slime1\"",
            "Arena: hit 2 for ",
            "player: pressing the object \"Slime1\"",
            "Arena: hit 3 for ",
            "player: pressing the button \"Back\"",
            "Arena: back to the lobby after 3 hits",
            "Lobby: panel open with 2 game module(s)",
            "Lobby: back in the lobby");
        Assert.Equal(0, run.ExitCode);

        // Each tap scores more than the one before, and the display reads the new score each time.
        var scores = run.Entries.Select(e => HitLine().Match(e)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(3, scores.Length);
        Assert.True(scores[0] < scores[1] && scores[1] < scores[2], "the score did not rise with every tap: " + string.Join(", ", scores));
        foreach (var score in scores)
        {
            Assert.Contains(run.Entries, e => e.Contains($"Arena: the score reads \"得分 {score}  Score {score}", StringComparison.Ordinal));
        }

        // The slime is only ever where its per-frame update put it: it was somewhere else at every tap.
        var taps = run.Entries.Where(e => e.StartsWith("player: pressing the object \"Slime1\" at ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, taps.Distinct().Count());

        Road.NoErrorLines("the arena run", run);
    }

    [Fact]
    public void Each_hit_bursts_sparks_and_the_hero_dashes_the_king_flashes_and_the_best_score_outlives_a_restart()
    {
        var data = Path.Combine(_server.Root, "best");
        int best;
        using (var run = new PlayerProcess([
            "run", "--headless", "--until", "Lobby: back in the lobby", "--frames", "5400", .. _server.PlayerArguments(data),
            "--press", "Module2/Enter:1", "--press", "SlimeKing:1", "--press", "Slime2:1", "--press", "Back:1",
        ]))
        {
            Assert.True(run.WaitForExit(PlayTimeout), "the arena was not played to its end:\n" + run.Log);
            Assert.Equal(0, run.ExitCode);
            Road.InOrder(run.Entries,
                "package_share: player 玩家 Player ",
                "Lobby: best score 0",
                "Arena: scene ready",
                "player: pressing the object \"SlimeKing\"",
                "Arena: hit 1 for 30 points, score 30",
                "Arena: sparks burst, 40 particles",
                "Arena: the hero dashes",
                "Arena: new best score 30",
                "Arena: the king slime flashes",
                "player: pressing the object \"Slime2\"",
                "Arena: hit 2 for ",
                "Arena: the hero dashes",
                "Arena: back to the lobby after 2 hits",
                "Track: event demo_score sent",
                "Lobby: best score ");
            best = Scores(run).Last();
            Assert.True(best > 30, "the second hit scored nothing: " + best);
            Road.NoErrorLines("the arena run", run);
        }

        // A new process on the same data directory reads the best score from the preference store.
        using var again = new PlayerProcess(["run", "--headless", "--until", "Lobby: panel open", "--frames", "5400", .. _server.PlayerArguments(data)]);
        Assert.True(again.WaitForExit(PlayTimeout), "the second start did not reach the lobby:\n" + again.Log);
        Road.InOrder(again.Entries, $"best score {best}", $"Lobby: best score {best}", "Lobby: panel open");
        Road.NoErrorLines("the second start", again);
    }

    private static int[] Scores(PlayerProcess run) =>
        run.Entries.Select(e => HitLine().Match(e)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();

    [GeneratedRegex(@"^Arena: hit \d+ for \d+ points, score (\d+)$")]
    private static partial Regex HitLine();
}
