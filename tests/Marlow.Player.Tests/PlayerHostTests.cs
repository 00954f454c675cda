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
using Marlow.Shell;

namespace Marlow.Player.Tests;

/// <summary>The player's settings, world and boot are process-wide; these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayerGlobals
{
    public const string Name = "Player globals";
}

[Collection(PlayerGlobals.Name)]
public sealed class PlayerHostTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("marlow-player-").FullName;
    private readonly Settings _savedSettings = Settings.Current;

    public void Dispose()
    {
        Settings.Current = _savedSettings;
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

    [Fact]
    public void AHeadlessRunLoadsTheStartSceneAndTheBootAsksForTheConfigurationAndRetries()
    {
        const string url = "http://127.0.0.1:1/maintain";
        var lines = new List<LogEntry>();
        void Record(LogEntry e)
        {
            lock (lines)
            {
                lines.Add(e);
            }
        }

        Log.MessageReceived += Record;
        int code;
        try
        {
            code = PlayerHost.Run(
                ["--headless", "--frames", "100", "--set", "engine.dataDirectory=" + _data, "--set", "shell.loginConfigUrl=" + url],
                Headless, TextWriter.Null);
        }
        finally
        {
            Log.MessageReceived -= Record;
        }

        Assert.Equal(0, code);
        string[] messages;
        lock (lines)
        {
            messages = lines.Select(l => l.Message).ToArray();
        }

        // 100 frames at 60 per second: the first request, its failure, and the silent repeat one second later.
        Assert.True(messages.Count(m => m == "HttpPost: " + url) >= 2, string.Join("\n", messages));
        Assert.Contains(messages, m => m.StartsWith("Error HttpPost: ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Exception);
        Assert.True(File.Exists(Path.Combine(_data, "logs", "marlow.log")));
    }

    [Fact]
    public void TheStartSceneHoldsTheCanvasesTheUiObjectsAndTheBootComponentWithItsSettings()
    {
        Settings.Current = Settings.Load(
            Path.Combine(AppContext.BaseDirectory, Settings.DefaultsFileName),
            overrides: ["engine.dataDirectory=" + System.Text.Json.JsonSerializer.Serialize(_data), "shell.boot.isResUpdate=false"]);
        using var host = new HeadlessHost();
        Screen.SetSize(1536, 2048);
        try
        {
            Assert.True(SceneManager.LoadStartScene(PlayerHost.StartScene));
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

        Assert.Equal(orders.Order(), orders);
        Assert.Equal(5, orders.Distinct().Count());
        Assert.NotNull(SceneObject.Find("EventSystem")!.GetComponent<EventSystem>());
        Assert.NotNull(SceneObject.Find("UICamera")!.GetComponent<Camera>());

        var boot = SceneObject.Find("MainGame")!.GetComponent<MainGame>()!;
        Assert.Equal(
            (MainGame.NetType.net_Test_Out, false, false, true, true),
            (boot.netType, boot.useLuaABMode, boot.useResABMode, boot.isConnectNetWork, boot.isOpenLogin));
        Assert.False(boot.isResUpdate); // the setting overrides the scene's true
        Assert.NotNull(SceneObject.Find(GameManager.gameMarName));
    }

    [Fact]
    public void WithoutADisplayThePlayerSaysSoAndHowToRunHeadless()
    {
        var errors = new StringWriter();

        var code = PlayerHost.Run(["--set", "engine.dataDirectory=" + _data], (_, _) => throw new DisplayUnavailableException("no display to open a window on"), errors);

        Assert.Equal(2, code);
        Assert.Contains("no display to open a window on", errors.ToString());
        Assert.Contains("--headless", errors.ToString());
    }

    [Theory]
    [InlineData("--frames 0")]
    [InlineData("--frames")]
    [InlineData("--set nokey")]
    [InlineData("--settings /nonexistent/marlow.settings.json")]
    [InlineData("--window")]
    public void BadArgumentsEndWithCodeOneBeforeAnythingOpens(string args)
    {
        var opened = false;
        var code = PlayerHost.Run(args.Split(' '), (_, _) =>
        {
            opened = true;
            return new HeadlessRenderBackend(8, 8);
        }, TextWriter.Null);

        Assert.Equal(1, code);
        Assert.False(opened);
    }

    private static IRenderBackend Headless(Settings settings, bool headless)
    {
        Assert.True(headless);
        return new HeadlessRenderBackend(720, 1280);
    }
}
