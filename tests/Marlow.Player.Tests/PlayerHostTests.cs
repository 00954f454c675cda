/*
 * Runs PlayerHost.Run inside the test process and checks what it leaves behind: exit code, log
 * lines, settings, files and the text written for the user. A run gets its settings as key=value
 * overrides that point the data directory at a temporary folder, a factory for the render back
 * end, an error writer and, in some tests, a callback that receives the embedded server.
 * Settings.Current, the log file and the frame count are static and outlive the run, so tests read
 * them afterwards and Dispose puts the shared state back. The remaining tests call EventTrace,
 * StartScene and PlayerSettings directly, without a run.
 */
using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Rendering.Window;
using Marlow.Engine.Scenes;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;
using Marlow.Player.Embedded;
using Marlow.Shell;

namespace Marlow.Player.Tests;

/// <summary>
/// xunit runs the tests of one collection one after another, which these need because they replace
/// process-wide state such as Settings.Current.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class PlayerHostTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so each case gets its own folder and no
    /// log, screenshot or pack cache is carried over.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("marlow-player-").FullName;
    /// <summary>
    /// Captured by the field initializer, before the test body or a run can replace it.
    /// </summary>
    private readonly Settings _savedSettings = Settings.Current;

    public void Dispose()
    {
        ShellProcess.Reset();
        Settings.Current = _savedSettings;
        // The log file lies under _data, so it is closed before the folder is deleted; Windows
        // refuses to delete an open file, which would surface as the IOException caught below.
        LogFile.Current?.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }

    [Theory]
    [InlineData("DesktopPlayer", "platform DesktopPlayer,")]
    [InlineData("Android", "platform Android (emulated on the desktop),")]
    [InlineData("IPhonePlayer", "platform IPhonePlayer (emulated on the desktop),")]
    public void AHeadlessRunLoadsTheStartSceneAndTheBootAsksTheNamedServerWhicheverPlatformIsEmulatedAndRetries(string platform, string named)
    {
        // Port 1 on the loopback address is expected to have no listener, so the request fails
        // quickly and without leaving the machine.
        const string url = "http://127.0.0.1:1/maintain";
        using var log = new LogCapture(allThreads: true);
        // 100 frames at 60 per second are about 1.67 s, which leaves room for the repeat after one
        // second but not for a long series of them.
        var code = PlayerHost.Run(new PlayerOptions(true, 100, null, ["engine.dataDirectory=" + _data, "engine.platform=" + platform], url), Headless, TextWriter.Null);

        Assert.Equal(0, code);
        var messages = log.Lines;

        // The run's first line says what runs where: version, platform, data directory, settings files, server.
        var first = messages.First(m => m.StartsWith("marlow ", StringComparison.Ordinal));
        Assert.StartsWith("marlow 1.0.0 starts", first, StringComparison.Ordinal);
        Assert.Contains(named, first, StringComparison.Ordinal);
        Assert.Contains($"data directory {_data}", first, StringComparison.Ordinal);
        Assert.Contains(Settings.DefaultsFileName, first, StringComparison.Ordinal);
        Assert.Contains($"server: configuration server {url}", first, StringComparison.Ordinal);

        // 100 frames at 60 per second: the first request, its failure, and the silent repeat one second later.
        Assert.True(messages.Count(m => m == "HttpPost: " + url) >= 2, string.Join("\n", messages));
        Assert.Contains(messages, m => m.StartsWith("Error HttpPost: ", StringComparison.Ordinal));
        // The refused connection is an expected Error line; the Exception level is separate and
        // must stay unused, so the failure has to be handled rather than thrown through the run.
        Assert.DoesNotContain(log.Entries, l => l.Level == LogLevel.Exception);
        Assert.True(File.Exists(Path.Combine(_data, "logs", "marlow.log")));
    }

    [Fact]
    public void WithoutAServerNamedThePlayerAsksItsEmbeddedServerOverThePackedContent()
    {
        using var content = new TinyContent();
        using var log = new LogCapture(allThreads: true);
        EmbeddedServer? seen = null;
        // No server address is passed in the options, which is what makes the run start its
        // embedded server; the last argument hands that server out so its address and pack can be
        // compared with the log.
        var code = PlayerHost.Run(
            new PlayerOptions(true, 30, null, ["engine.dataDirectory=" + _data, "player.contentDirectory=" + content.Content, "player.packCacheDirectory=" + content.Cache]),
            Headless,
            TextWriter.Null,
            server => seen = server);

        Assert.Equal(0, code);
        Assert.NotNull(seen);
        var messages = log.Lines;

        Assert.Contains("HttpPost: " + seen.LoginConfigUrl, messages);
        // Assert.Single returns the one matching line and fails on none or on several, so the run
        // must get exactly one successful answer.
        var answer = Assert.Single(messages, m => m.StartsWith("Success HttpPost: ", StringComparison.Ordinal));
        Assert.Contains($"\"hotfixVersion\":\"{seen.Pack.HotfixVersion}\"", answer);
        Assert.Equal(Path.Combine(seen.Pack.Folder, "StreamingAssets"), Settings.Current.GetString("engine.streamingDirectory"));
        // The setting keeps the platform's separators, while the application path uses forward
        // slashes: a pack in C:\x\pack is expected as C:/x/pack/StreamingAssets.
        Assert.Equal(seen.Pack.Folder.Replace('\\', '/') + "/StreamingAssets", Marlow.Engine.App.Application.StreamingAssetsPath);
    }

    [Fact]
    public void ANamedServerStartsNoEmbeddedOne()
    {
        var started = false;

        // The content folder does not exist, so a run that tried to pack it despite the named
        // server would have nothing to work with.
        var code = PlayerHost.Run(
            new PlayerOptions(true, 2, null, ["engine.dataDirectory=" + _data, "player.contentDirectory=/nonexistent"], "http://127.0.0.1:1/maintain"),
            Headless,
            TextWriter.Null,
            _ => started = true);

        Assert.Equal(0, code);
        Assert.False(started);
        Assert.Equal("http://127.0.0.1:1/maintain", Settings.Current.GetString(ShellSettings.LoginConfigUrl));
    }

    [Fact]
    public void UntilStopsAFewFramesAfterItsLineAndSavesThatFrame()
    {
        var shot = Path.Combine(_data, "shot.png");
        using var log = new LogCapture(allThreads: true);
        var code = PlayerHost.Run(
            new PlayerOptions(true, 2000, null, ["engine.dataDirectory=" + _data], "http://127.0.0.1:1/maintain")
            {
                Until = "Error HttpPost",
                Screenshot = shot,
                TraceEvents = true,
            },
            Headless,
            TextWriter.Null);

        Assert.Equal(0, code);
        // The frame count is still readable after the run. The lower bound shows that frames were
        // drawn after the line appeared; the upper one, far below the limit of 2000, shows that
        // the line and not the limit ended the run.
        Assert.InRange(Marlow.Engine.Timing.Time.FrameCount, RunStop.SettleFrames, 200);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        Assert.Contains(log.Lines, l => l.StartsWith("player: saved the frame to " + shot, StringComparison.Ordinal));
    }

    /// <summary>
    /// Exit code 5 means the awaited line never came, 6 that an error line was logged under
    /// FailOnError. The third row meets both conditions and expects 6, so the logged error takes
    /// precedence. The fourth logs the same error with neither option set and still expects 0 and
    /// no output.
    /// </summary>
    [Theory]
    [InlineData(false, "a line nobody writes", true, 5, "marlow: the run ended without a log line containing \"a line nobody writes\" (--until)")]
    [InlineData(true, null, true, 6, "  [error] Error HttpPost: ")]
    [InlineData(true, "a line nobody writes", true, 6, "error or exception line(s) were logged (--fail-on-error)")]
    [InlineData(false, null, true, 0, "")]
    [InlineData(true, "player: headless", false, 0, "")] // without hot update no request is made in the first frames: no error line
    public void AnUnattendedRunFailsWhenItsLineNeverCameOrWithFailOnErrorWhenAnErrorLineWasLogged(
        bool failOnError, string? until, bool request, int expected, string said)
    {
        var errors = new StringWriter();

        // 100 frames: the configuration request to a closed port and its failure, an error line.
        var code = PlayerHost.Run(
            new PlayerOptions(true, 100, null, ["engine.dataDirectory=" + _data, "shell.boot.isResUpdate=" + (request ? "true" : "false")], "http://127.0.0.1:1/maintain")
            {
                Until = until,
                FailOnError = failOnError,
            },
            Headless,
            errors);

        // Assert.True is used instead of Assert.Equal so that a failure shows what the player
        // wrote.
        Assert.True(expected == code, $"exit code {code}, expected {expected}; the player said:\n{errors}");
        // Every string contains the empty one, so Contains would pass whatever was written; rows
        // that expect silence need an exact comparison.
        if (said.Length == 0)
        {
            Assert.Equal("", errors.ToString());
        }
        else
        {
            Assert.Contains(said, errors.ToString());
        }
    }

    /// <summary>
    /// The values follow the colon joined by a comma and a space. With no values the space after
    /// the colon remains, and an enum value is written as its name and its number, as in "loadFiles
    /// 15".
    /// </summary>
    [Theory]
    [InlineData(GameEventType.Res_UpdateProgress, new object[] { 0.5, 2, 1024L, 2048L }, "event 7001 Res_UpdateProgress: 0.5, 2, 1024, 2048")]
    [InlineData(GameEventType.G_NetStatus, new object[] { 2 }, "event 10 G_NetStatus: 2")]
    [InlineData(GameEventType.Res_OverUpdate, new object[0], "event 7004 Res_OverUpdate: ")]
    [InlineData(GameEventType.Res_UpdateStatus, new object[] { Marlow.Shell.HotUpdate.UpdateType.loadFiles }, "event 7000 Res_UpdateStatus: loadFiles 15")]
    public void TracedEventsAreWrittenWithTheirIdNameAndValues(GameEventType type, object[] args, string expected)
    {
        Assert.Equal(expected, EventTrace.Line(type, args));
    }

    [Fact]
    public void TheStartSceneHoldsTheCanvasesTheUiObjectsAndTheBootComponentWithItsSettings()
    {
        // There is no PlayerHost run here to install the settings, so the test does it before
        // loading the scene, which reads isResUpdate from them. Serializing the path as a JSON
        // string escapes the backslashes of a Windows path.
        Settings.Current = Settings.Load(
            Path.Combine(AppContext.BaseDirectory, Settings.DefaultsFileName),
            overrides: ["engine.dataDirectory=" + System.Text.Json.JsonSerializer.Serialize(_data), "shell.boot.isResUpdate=false"]);
        using var host = new HeadlessHost();
        // 1536 / 2048 is 0.75 against the reference's 720 / 1280 = 0.5625, so this screen is
        // relatively wider and the scalers are expected to match the height. The size is static,
        // hence the reset in the finally block even when loading fails.
        Screen.SetSize(1536, 2048);
        try
        {
            Assert.True(StartScene.Load());
        }
        finally
        {
            Screen.SetSize(720, 1280);
        }

        var orders = new List<int>();
        foreach (var name in new[] { "Canvas", "CanvasNormal", "CanvasUp", "CanvasThird", "CanvasSys" })
        {
            var canvas = SceneObject.Find(name)!;
            var scaler = canvas.GetComponent<CanvasScaler>()!;
            Assert.Equal((CanvasScaler.ScaleMode.ScaleWithScreenSize, new Vector2(720, 1280)), (scaler.UiScaleMode, scaler.ReferenceResolution));
            Assert.Equal(1f, scaler.MatchWidthOrHeight); // 1536 x 2048: two reference widths, one reference height
            orders.Add(canvas.GetComponent<Canvas>()!.SortingOrder);
        }

        // Sorting keeps ties, so this check alone would accept 0, 1, 1, 2, 3; with the distinct
        // count of 5 below, the orders must rise strictly from Canvas to CanvasSys.
        Assert.Equal(orders.Order(), orders);
        Assert.Equal(5, orders.Distinct().Count());
        Assert.NotNull(SceneObject.Find("EventSystem")!.GetComponent<EventSystem>());
        Assert.NotNull(SceneObject.Find("UICamera")!.GetComponent<Camera>());

        var boot = SceneObject.Find("MainGame")!.GetComponent<MainGame>()!;
        Assert.Equal(
            (MainGame.NetType.net_Test_Out, true, true, true, true),
            (boot.netType, boot.useLuaABMode, boot.useResABMode, boot.isConnectNetWork, boot.isOpenLogin));
        Assert.False(boot.isResUpdate); // the setting overrides the scene's true
        Assert.NotNull(SceneObject.Find(GameManager.gameMarName));
    }

    [Fact]
    public void WithoutADisplayThePlayerSaysSoInTheLogAndHowToRunHeadlessBeforePackingOrStartingServers()
    {
        using var content = new TinyContent();
        var errors = new StringWriter();
        using var log = new LogCapture(allThreads: true);
        var started = false;
        // The last argument supplies the reason no window can open. The back end factory throws
        // and the server callback sets a flag, so going past the display check would show up in
        // either.
        var code = PlayerHost.Run(
            new PlayerOptions(false, null, null, ["engine.dataDirectory=" + _data, "player.contentDirectory=" + content.Content, "player.packCacheDirectory=" + content.Cache]),
            (_, _) => throw new InvalidOperationException("no window may open"),
            errors,
            _ => started = true,
            () => "no display to open a window on: neither DISPLAY nor WAYLAND_DISPLAY is set");

        Assert.Equal(3, code);
        Assert.False(started);
        // The cache folder is created only by packing, so its absence shows that the run stopped
        // before that step.
        Assert.False(Directory.Exists(content.Cache), "nothing was packed");
        Assert.Contains("--headless", errors.ToString());
        // Lines may still be buffered, so they are flushed before the file is read from disk.
        LogFile.Current!.Flush();
        Assert.Contains("no display to open a window on", File.ReadAllText(Path.Combine(_data, "logs", "marlow.log")));
        Assert.Contains(log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("no display to open a window on", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, l => l.Message.StartsWith("pack:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The default name is the content folder's last part plus "-pack", with a trailing slash
    /// ignored: /games/space-race/ gives space-race-pack. A relative name from the setting replaces
    /// it but is still placed under the data directory.
    /// </summary>
    [Theory]
    [InlineData("/games/demo", "", "demo-pack")]
    [InlineData("/games/space-race/", "", "space-race-pack")]
    [InlineData("/games/demo", "mine", "mine")]
    public void ThePackCacheIsNamedAfterTheContentFolderUnlessTheSettingNamesOne(string content, string setting, string folder)
    {
        // With two dollar signs, single braces are literal JSON and only double braces insert a
        // value.
        var settings = Settings.FromJson($$"""{ "engine": { "dataDirectory": {{System.Text.Json.JsonSerializer.Serialize(_data)}} }, "player": { "contentDirectory": "{{content}}", "packCacheDirectory": "{{setting}}" } }""");

        Assert.Equal(Path.Combine(_data, folder), PlayerSettings.PackCacheDirectory(settings));
    }

    /// <summary>
    /// The back end factory given to the headless runs. It also checks that the run passes the
    /// headless option on, and its 720 x 1280 size is the one the screenshot test expects.
    /// </summary>
    private static IRenderBackend Headless(Settings settings, bool headless)
    {
        Assert.True(headless);
        return new HeadlessRenderBackend(720, 1280);
    }
}
