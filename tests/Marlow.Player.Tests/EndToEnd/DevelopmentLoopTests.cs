/*
 * Makes a game folder by calling the command line in the test process, then plays it in a separate
 * headless player and changes the lobby script on disk. The tests follow the player through its
 * log: WaitFor holds until a line appears, WaitForExit until the process ends at its --until text,
 * and Road.InOrder then checks the sequence. MakeGame must come first, because the script and the
 * player's content both lie in the folder it creates. Game, player data and screenshot share one
 * temporary root per test.
 */
using Marlow.Player.CommandLine;
using StbImageSharp;

namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// The game developer's loop, end to end: "marlow new" makes a folder, "marlow run --content" plays it as a
/// headless player process, and what is saved under the folder while it runs reloads the game in that same
/// process; a script that fails shows its error on screen.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class DevelopmentLoopTests : IDisposable
{
    /// <summary>
    /// A prefix: the quoted message follows it, so one constant matches both the first text and the
    /// edited one.
    /// </summary>
    private const string Ready = "Lobby: scene ready, the message reads ";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly string _root = Directory.CreateTempSubdirectory("marlow-devloop-").FullName;

    private string Game => Path.Combine(_root, "mygame");

    private string Script => Path.Combine(Game, "lua", "Lobby", "LobbyPanel.lua");

    [Fact]
    public void ANewFolderPlaysAtOnceAndWhatIsSavedWhileItRunsShowsInTheSameProcess()
    {
        MakeGame();
        var original = File.ReadAllText(Script);
        // The stop text holds the edited message, so the first session's own ready line does not
        // end the run.
        using var run = Run("--until", Ready + "\"Saved while it ran\"");

        Assert.True(run.WaitFor(Ready + "\"Hello from Lua!\"", Timeout), "the new folder's scene was not reached:\n" + run.Log);
        Road.NoErrorLines("the first session", run);

        // A syntax error: the pack is refused, the problem is on screen, and the game goes on.
        File.WriteAllText(Script, original.Replace("self.message.Value = 'Hello from Lua!'", "self.message.Value = = 'Hello from Lua!'", StringComparison.Ordinal));
        // Waiting here keeps the two saves apart; written straight after each other, the broken
        // script might be replaced before it was ever packed.
        Assert.True(run.WaitFor("player: error on screen: The content cannot be packed", Timeout), "the broken script was not reported:\n" + run.Log);
        // 23:24 is line and column. With the two-space indent, the first equals sign stands in
        // column 22 and the stray second one in column 24.
        Assert.Contains(run.Entries, e => e.Contains("lua/Lobby/LobbyPanel.lua:23:24: unexpected symbol near '='", StringComparison.Ordinal));

        // Starts from the original text, so this one save both removes the syntax error and
        // changes the message.
        File.WriteAllText(Script, original.Replace("Hello from Lua!", "Saved while it ran", StringComparison.Ordinal));

        Assert.True(run.WaitForExit(Timeout), "the edited script never showed:\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        Road.InOrder(run.Entries,
            Ready + "\"Hello from Lua!\"",
            "reload: lua/Lobby/LobbyPanel.lua changed; the content cannot be packed (1 problem(s)); the game goes on with the previous pack",
            "reload: lua/Lobby/LobbyPanel.lua changed; packed in ",
            "LuaDispose: stopped after ",
            "BaseRequire: framework loaded",
            Ready + "\"Saved while it ran\"",
            "reload: module 1 shows again (scene \"Lobby\")");
        Assert.Contains(run.Entries, e => e.Contains("(built lobby.asset3d); restarting the game session in module 1", StringComparison.Ordinal));
        Road.NoErrorLines("the development loop", run);
    }

    [Fact]
    public void AScriptThatRaisesInAwakeShowsTheErrorOnScreenAndItsReloadButtonRestartsTheSession()
    {
        MakeGame();
        File.WriteAllText(Script, File.ReadAllText(Script).Replace(
            "  self.message = child(self, 'Message', Host.Text)",
            "  self.message = child(self, 'Message', Host.Text)\n  error('the lobby broke in Awake')",
            StringComparison.Ordinal));
        var shot = Path.Combine(_root, "overlay.png");

        // The script on disk stays broken, so the reload raises the same error again; that is why
        // an error line is expected after the reload too.
        using var run = Run("--press", "ReloadGame:1", "--until", "reload: module 1 shows again", "--screenshot", shot);

        Assert.True(run.WaitForExit(Timeout), "the reload never came:\n" + run.Log);
        Road.InOrder(run.Entries,
            "player: error on screen: Lua error: LuaComponent.Awake on \"LobbyCanvas\": lua/Lobby/LobbyPanel.lua:23: the lobby broke in Awake (lua/Lobby/LobbyPanel.lua:23)",
            "reload: a reload was asked for; packed in ",
            "reload: module 1 shows again",
            "player: error on screen: Lua error:");

        // The frame at the stop: the error is shown again after the reload, its red title over a dark panel.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        Assert.True(Count(image, 40, 150, 400, 210, (r, g, b) => r > 200 && g < 140 && b < 140) > 200, "no red title on the overlay");
        Assert.True(Count(image, 40, 230, 680, 340, (r, g, b) => r > 220 && g > 220 && b > 220) > 300, "no message text on the overlay");
        // The box is 640 by 200, or 128000 pixels, of which more than 20000 must be dark; the
        // thresholds leave room for text and buttons.
        Assert.True(Count(image, 40, 700, 680, 900, (r, g, b) => r < 70 && g < 40 && b < 50) > 20000, "no overlay panel over the game");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow end; the temp folder is cleaned by the system.
        }
    }

    /// <summary>
    /// Counts matching pixels in a box whose right and bottom edges are excluded. The box must lie
    /// inside the image, as the bounds are not checked.
    /// </summary>
    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Pixels are stored row by row, four bytes each. At a width of 720, the pixel (40,
                // 150) starts at (150 * 720 + 40) * 4 = 432160; alpha is left out of the match.
                var i = ((y * image.Width) + x) * 4;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    private void MakeGame()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The callback throws, so making a folder must not try to start a player.
        var code = MarlowCommandLine.Invoke(["new", Game], _ => throw new InvalidOperationException("no player"), output, error);
        Assert.True(code == 0, error.ToString());
    }

    private PlayerProcess Run(params string[] extra) =>
        new(["run", "--headless", "--content", Game, "--data-dir", Path.Combine(_root, "data"), "--frames", "5400", .. extra]);
}
