/*
 * Plays input gestures against the lobby of a separate player process and judges each run by its
 * log and exit code. xUnit builds a new instance for every theory case, so InitializeAsync gives
 * each case its own server and data folder before the test body runs. Start turns a stop line and
 * a gesture into the player's command line; the tests then wait for the exit before they read the
 * entries.
 */
namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// The lobby's hidden build panel in the desktop player: a fresh player process (headless) reaches the lobby,
/// then plays the gesture through synthetic input (--gesture), and presses the panel's close button.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class GestureRoadTests : IAsyncLifetime
{
    /// <summary>
    /// Does two jobs: the player holds the gesture back until this line is logged, and the order
    /// checks begin with it.
    /// </summary>
    private const string LobbyOpen = "Lobby: panel open with 2 game module(s)";
    private const string PanelOpen = "gesture: the build panel is open";
    private const string PanelClosed = "gesture: the build panel is closed";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);

    private RoadServer _server = null!;
    private string _data = "";

    public async Task InitializeAsync()
    {
        _server = await RoadServer.StartAsync();
        _data = Path.Combine(_server.Root, "data");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("mouse:Down,Down,Up,Up")]
    [InlineData("touch:Up,Down,Down")]
    public void The_access_code_gesture_in_the_lobby_opens_the_build_panel_and_its_button_closes_it(string gesture)
    {
        // The run ends on the closed line, which needs the button press as well as the gesture, so
        // a panel that opens but will not close fails at the wait.
        using var run = Start(PanelClosed, gesture, "--press", "BtnUrl");

        Assert.True(run.WaitForExit(StartTimeout), "the run did not end:\n" + run.Log);
        Road.InOrder(run.Entries,
            LobbyOpen,
            "player: playing the gesture " + gesture,
            $"{PanelOpen}: Version: 1.0.0; Platform: DesktopPlayer; Data: {_data}; Server: {_server.Embedded.LoginConfigUrl}; Update: http",
            "player: pressing the button \"BtnUrl\"",
            PanelClosed);
        Assert.Equal(0, run.ExitCode);
        Road.NoErrorLines("the gesture run", run);
        // The order check tolerates repeated lines, so this one proves the panel opened exactly
        // once.
        Assert.Single(run.Entries, e => e.StartsWith(PanelOpen, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("mouse:Up,Up,Up,Up")]
    [InlineData("mouse:Down,Down,Up")]
    public void Another_gesture_opens_nothing(string gesture)
    {
        // The mouse reader's one line is a wrong sequence; three strokes of four leave it waiting.
        var until = gesture.Count(c => c == ',') == 3 ? "输入失败" : "player: the gesture " + gesture + " was played";
        // "Up,Up,Up,Up" has three commas and so waits for the failure line; "Down,Down,Up" has two
        // and waits for the played line.
        using var run = Start(until, gesture);

        Assert.True(run.WaitForExit(StartTimeout), "the run did not end:\n" + run.Log);
        Road.InOrder(run.Entries, LobbyOpen, "player: playing the gesture " + gesture, until);
        Assert.DoesNotContain(run.Entries, e => e.StartsWith(PanelOpen, StringComparison.Ordinal));
        Assert.Equal(0, run.ExitCode);
        Road.NoErrorLines("the gesture run", run);
    }

    /// <summary>
    /// The two sequences set here are the ones the opening test plays, so change them together with
    /// its inline data.
    /// </summary>
    private PlayerProcess Start(string until, string gesture, params string[] more) => new([
        "run", "--headless", "--server", _server.Embedded.LoginConfigUrl, "--until", until, "--frames", "5400",
        "--set", "engine.dataDirectory=" + _data,
        "--set", "engine.streamingDirectory=" + _server.StreamingDirectory,
        "--set", "shell.input.mouseSequence=Down,Down,Up,Up",
        "--set", "shell.input.touchSequence=Up,Down,Down",
        "--gesture", gesture, "--gesture-after", LobbyOpen,
        .. more,
    ]);
}
