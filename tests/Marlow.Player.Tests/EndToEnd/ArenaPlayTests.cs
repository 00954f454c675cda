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

        // The members the lobby and the arena ask to have built ahead all exist: a renamed one would quietly be
        // built in the frame of its first call again.
        Assert.DoesNotContain(run.Entries, e => e.StartsWith("LuaWarmUp: ", StringComparison.Ordinal));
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

    /// <summary>What a floating damage number of each style shows: its text's colour and the mark beside it.</summary>
    private static readonly Dictionary<string, (string Colour, string Mark)> NumberStyles = new(StringComparer.Ordinal)
    {
        ["normal"] = ("white", "no mark"),
        ["critical"] = ("yellow", "the critical mark"),
        ["final critical"] = ("red", "the final-critical mark"),
    };

    [Fact]
    public void Every_tap_floats_its_number_in_its_style_squashes_the_slime_and_a_tap_on_the_ground_misses()
    {
        using var run = Play("numbers", "Lobby: back in the lobby", "Slime1:3", "SlimeKing:2", "Background:1", "Back:1");

        // Each hit floats exactly the points it gave, read back from the shown text object; five hits in a row
        // climb through all three styles, and only the critical ones shake the camera.
        var entries = run.Entries;
        var hits = entries.Select((e, i) => (Match: HitGain().Match(e), At: i)).Where(h => h.Match.Success).ToArray();
        Assert.Equal(5, hits.Length);
        var styles = new List<string>();
        for (var h = 0; h < hits.Length; h++)
        {
            var end = h + 1 < hits.Length ? hits[h + 1].At : entries.Length;
            var between = entries[hits[h].At..end];
            var gained = hits[h].Match.Groups[1].Value;
            var number = between.Select(e => NumberLine().Match(e)).SingleOrDefault(m => m.Success)
                ?? throw new Xunit.Sdk.XunitException($"hit {h + 1} floated no number:\n  " + string.Join("\n  ", between));
            Assert.Equal(gained, number.Groups["points"].Value);
            var style = number.Groups["style"].Value;
            Assert.True(NumberStyles.TryGetValue(style, out var expected), $"hit {h + 1} floated a number of no known style: {style}");
            Assert.Equal($"{expected.Colour} {gained}, {expected.Mark}", number.Groups["shows"].Value);
            Assert.Equal(style != "normal", between.Any(e => e.EndsWith(" hit, the camera shakes", StringComparison.Ordinal)));
            styles.Add(style);

            // The animator, not a script, squashes what was hit.
            var squash = between.Select(e => SquashLine().Match(e)).SingleOrDefault(m => m.Success)
                ?? throw new Xunit.Sdk.XunitException($"hit {h + 1} squashed nothing:\n  " + string.Join("\n  ", between));
            Assert.Equal("\"squash\"", squash.Groups["state"].Value);
            var (x, y) = (double.Parse(squash.Groups["x"].Value, CultureInfo.InvariantCulture), double.Parse(squash.Groups["y"].Value, CultureInfo.InvariantCulture));
            // Wide and flat, then tall and thin: whichever frame came, the two sides differ while it plays.
            Assert.True(Math.Abs(x - y) > 0.1, $"hit {h + 1} kept the slime in shape: {x} x {y}");

            // The hero's dash leaves after-images behind it.
            var ghosts = between.Select(e => GhostLine().Match(e)).FirstOrDefault(m => m.Success);
            Assert.True(ghosts != null && int.Parse(ghosts.Groups[1].Value, CultureInfo.InvariantCulture) > 0, $"hit {h + 1}'s dash left no after-images");
        }

        Assert.Equal(["normal", "normal", "critical", "critical", "final critical"], styles);

        // The tap on the ground misses: the miss mark floats and the combo ends; the press on the way back is no miss.
        Road.InOrder(entries,
            "player: pressing the object \"Background\"",
            "Arena: miss",
            "Arena: floating miss shows no number, the miss mark",
            "Arena: the score reads \"得分 ",
            "player: pressing the button \"Back\"",
            "Arena: back to the lobby after 5 hits");
        Assert.Single(entries, e => e == "Arena: miss");
        var afterMiss = entries.SkipWhile(e => e != "Arena: miss").First(e => e.StartsWith("Arena: the score reads", StringComparison.Ordinal));
        Assert.DoesNotContain("   x", afterMiss, StringComparison.Ordinal);
    }

    [Fact]
    public void The_pool_makes_no_more_slimes_than_are_out_at_once_and_hands_the_popped_ones_out_again()
    {
        using var run = Play("pool", "Arena: back to the lobby", "Slime1:3", "Slime2:3", "Slime3:3", "Back:1");

        var takes = run.Entries.Select(e => TakeLine().Match(e)).Where(m => m.Success)
            .Select(m => (Slot: Number(m, "slot"), Out: Number(m, "out"), MostOut: Number(m, "most"), Held: Number(m, "held"))).ToArray();
        var hits = run.Entries.Count(e => HitGain().IsMatch(e));
        Assert.Equal(9, hits);

        // Three places filled at the start, and each popped slime's place filled again (the last may still be pending).
        Assert.InRange(takes.Length, 3 + hits - 1, 3 + hits);
        Assert.All(takes, t => Assert.InRange(t.Out, 1, 3));
        // The pool's group holds every slime it ever made: never more than were out at once.
        Assert.All(takes, t => Assert.True(t.Held <= t.MostOut, $"the pool held {t.Held} slimes when at most {t.MostOut} had been out"));
        Assert.Equal(3, takes[^1].Held);
        Assert.Equal(3, run.Entries.Count(e => e.StartsWith("Arena: the pool made slime object ", StringComparison.Ordinal)));
        Assert.Equal([1, 2, 3], takes.Skip(3).Select(t => t.Slot).Distinct().Order());
    }

    /// <summary>
    /// A fresh player (on its own data directory) enters the arena from the lobby and presses the objects in
    /// turn until the log reaches <paramref name="until"/>; the run ended well and logged no error line.
    /// </summary>
    private PlayerProcess Play(string data, string until, params string[] presses)
    {
        var run = new PlayerProcess([
            "run", "--headless", "--until", until, "--frames", "5400", .. _server.PlayerArguments(Path.Combine(_server.Root, data)),
            "--press", "Module2/Enter:1", .. presses.SelectMany(p => new[] { "--press", p }),
        ]);
        try
        {
            Assert.True(run.WaitForExit(PlayTimeout), "the arena was not played to its end:\n" + run.Log);
            Assert.Equal(0, run.ExitCode);
            Road.NoErrorLines("the arena run", run);
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    private static int Number(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static int[] Scores(PlayerProcess run) =>
        run.Entries.Select(e => HitLine().Match(e)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();

    [GeneratedRegex(@"^Arena: hit \d+ for \d+ points, score (\d+)$")]
    private static partial Regex HitLine();

    [GeneratedRegex(@"^Arena: hit \d+ for (\d+) points, score \d+$")]
    private static partial Regex HitGain();

    [GeneratedRegex(@"^Arena: floating number (?<points>\d+) \((?<style>[a-z ]+)\) shows (?<shows>.+)$")]
    private static partial Regex NumberLine();

    [GeneratedRegex(@"^Arena: \w+ squashes \(animator state (?<state>.+), scale (?<x>[0-9.]+) x (?<y>[0-9.]+)\)$")]
    private static partial Regex SquashLine();

    [GeneratedRegex(@"^Arena: the dash left (\d+) after-images fading$")]
    private static partial Regex GhostLine();

    [GeneratedRegex(@"^Arena: slime (?<slot>\d) out of the pool \(\d+ made, (?<out>\d+) out, at most (?<most>\d+) out; SlimePool holds (?<held>\d+)\)$")]
    private static partial Regex TakeLine();
}
