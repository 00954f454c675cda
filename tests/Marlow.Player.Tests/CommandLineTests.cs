using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Player.CommandLine;

namespace Marlow.Player.Tests;

/// <summary>The "marlow" command line, parsed as the executable does; bad input runs through the real player host.</summary>
[Collection(RunAlone.Name)]
public sealed class CommandLineTests : IDisposable
{
    private readonly List<PlayerOptions> _runs = [];
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-cli-").FullName;
    private readonly Settings _savedSettings = Settings.Current;

    public void Dispose()
    {
        Settings.Current = _savedSettings;
        LogFile.Current?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("--help", new[] { "run", "pack", "serve", "render-check", "shell-shot", "verify", "new", "api", "Exit codes" })]
    [InlineData("new --help", new[] { "folder", "content folder" })]
    [InlineData("api --help", new[] { "--out", "annotations" })]
    [InlineData("verify --help", new[] { "--data-dir", "--settings", "--set", "MD5", "Exit codes" })]
    [InlineData("run --help", new[] { "--headless", "--frames", "--settings", "--set", "--server", "--content", "--data-dir", "--until", "exit code 5", "--fail-on-error", "code 6" })]
    [InlineData("pack --help", new[] { "content", "--out", "--platform-folder", "--set", "--warn-only" })]
    [InlineData("serve --help", new[] { "--content", "--port", "--settings", "--set" })]
    [InlineData("render-check --help", new[] { "--screenshot", "--frames", "--headless", "--scene", "effects" })]
    [InlineData("shell-shot --help", new[] { "maintenance", "update", "loading", "--screenshot" })]
    public void Every_command_explains_itself(string args, string[] mentioned)
    {
        var (exit, output, _) = Run(args.Split(' '));

        Assert.Equal(0, exit);
        foreach (var word in mentioned)
        {
            Assert.Contains(word, output);
        }

        Assert.Empty(_runs);
    }

    [Theory]
    [InlineData("", false, null, null, null)]
    [InlineData("--headless --frames 30", true, 30, null, null)]
    [InlineData("run --headless --data-dir /tmp/marlow-d", true, null, null, "/tmp/marlow-d")]
    [InlineData("run --server http://10.0.0.5:8084/maintain/maintain.json --frames 1", false, 1, "http://10.0.0.5:8084/maintain/maintain.json", null)]
    public void The_bare_command_and_run_start_the_player(string args, bool headless, int? frames, string? server, string? dataDir)
    {
        var (exit, _, error) = Run(args.Length == 0 ? [] : args.Split(' '));

        Assert.True(exit == 0, error);
        var options = Assert.Single(_runs);
        Assert.Equal((headless, frames, server), (options.Headless, options.Frames, options.Server));
        Assert.Equal(dataDir == null ? null : Path.GetFullPath(dataDir), options.DataDirectory);
    }

    [Theory]
    [InlineData("run --until Lobby", "Lobby", false)]
    [InlineData("--fail-on-error", null, true)]
    [InlineData("run --fail-on-error --until x", "x", true)]
    public void The_unattended_stops_are_passed_on(string args, string? until, bool failOnError)
    {
        Run(args.Split(' '));

        var options = Assert.Single(_runs);
        Assert.Equal((until, failOnError), (options.Until, options.FailOnError));
    }

    [Theory]
    [InlineData("mouse:Up,Down,Up,Down", "mouse:Up,Down,Up,Down")]
    [InlineData("Touch: up , DOWN", "touch:Up,Down")]
    public void A_gesture_to_play_is_its_kind_and_its_strokes(string text, string played)
    {
        Run("run", "--headless", "--gesture", text, "--gesture-after", "Lobby: panel open");

        var options = Assert.Single(_runs);
        Assert.Equal((played, "Lobby: panel open"), (options.Gesture?.ToString(), options.GestureAfter));
    }

    [Fact]
    public void A_content_folder_to_play_is_the_content_setting_and_comes_after_the_overrides()
    {
        Run("run", "--set", "a.b=1", "--content", _dir, "--data-dir", "/tmp/d");

        var options = Assert.Single(_runs);
        Assert.Equal(_dir, options.ContentDirectory);
        Assert.Equal(["a.b=1", "engine.dataDirectory=" + Path.GetFullPath("/tmp/d"), "player.contentDirectory=" + _dir], options.AllOverrides);
    }

    [Fact]
    public void Settings_overrides_are_kept_in_order_and_the_data_directory_comes_last()
    {
        Run("run", "--set", "a.b=1", "--data-dir", "/tmp/d", "--set", "c.d=two");

        var options = Assert.Single(_runs);
        Assert.Equal(["a.b=1", "c.d=two"], options.Overrides);
        Assert.Equal(["a.b=1", "c.d=two", "engine.dataDirectory=" + Path.GetFullPath("/tmp/d")], options.AllOverrides);
    }

    /// <summary>Bad input of every kind: one line naming the problem, exit code 2, no stack trace, nothing started.</summary>
    [Theory]
    [InlineData("run --frames abc", "--frames needs a positive whole number, not 'abc'")]
    [InlineData("--frames 0", "--frames needs a positive whole number, not '0'")]
    [InlineData("run --frames -3", "--frames needs a positive whole number")]
    [InlineData("--frames", "--frames")]
    [InlineData("--set nokey", "--set needs section.key=value, not 'nokey'")]
    [InlineData("--settings /nonexistent/marlow.settings.json", "--settings: file not found: /nonexistent/marlow.settings.json")]
    [InlineData("run --server ftp://example.com/x", "--server needs an http or https URL, not 'ftp://example.com/x'")]
    [InlineData("run --server not-a-url", "--server needs an http or https URL")]
    [InlineData("run --content /nonexistent/game", "--content: folder not found: /nonexistent/game")]
    [InlineData("run --content {dir} --server http://10.0.0.5/maintain.json", "--content plays a folder on the embedded server, which --server replaces")]
    [InlineData("new", "Required argument missing for command: 'new'")]
    [InlineData("api", "--out")]
    [InlineData("--window", "--window")]
    [InlineData("launch", "launch")]
    [InlineData("serve --port eighty", "eighty")]
    [InlineData("render-check", "--screenshot")]
    [InlineData("render-check --screenshot x.png --frames many", "--frames needs a positive whole number, not 'many'")]
    [InlineData("render-check --screenshot x.png --scene fireworks", "fireworks")]
    [InlineData("shell-shot credits --screenshot x.png", "credits")]
    [InlineData("run --gesture up,down", "--gesture needs touch:DIRECTIONS or mouse:DIRECTIONS (e.g. mouse:Up,Down,Up,Down), not 'up,down'")]
    [InlineData("run --gesture pen:Up", "--gesture needs touch:DIRECTIONS or mouse:DIRECTIONS")]
    [InlineData("run --gesture mouse:Up,Left", "--gesture 'mouse:Up,Left' names 'Left', which is neither Up nor Down")]
    [InlineData("run --gesture touch:", "--gesture 'touch:' has an empty direction")]
    [InlineData("--headless --set engine.window.width=abc", "--set engine.window.width=abc: engine.window.width must be a whole number, not the text \"abc\"")]
    [InlineData("--headless --set engine.nosuch=1", "--set engine.nosuch=1: unknown setting engine.nosuch (did you mean ")]
    [InlineData("--headless --set engine.windw.width=5", "unknown setting engine.windw.width (did you mean engine.window.width?)")]
    [InlineData("--headless --set engine.targetFrameRate=fast", "engine.targetFrameRate must be a whole number, not the text \"fast\"")]
    [InlineData("--headless --set engine.platform=Andriod", "engine.platform 'Andriod' is not a platform; use one of DesktopPlayer, ")]
    [InlineData("--headless --settings {dir}/engine5.json", "engine5.json: engine must be a section of settings (a JSON object), not the number 5")]
    [InlineData("--headless --settings {dir}/fast.json", "fast.json: engine.targetFrameRate must be a whole number, not the text \"fast\"")]
    [InlineData("--headless --settings {dir}/broken.json", "broken.json: not valid JSON")]
    public void Bad_input_fails_with_one_line_and_exit_code_2_before_anything_starts(string args, string message)
    {
        File.WriteAllText(Path.Combine(_dir, "engine5.json"), """{ "engine": 5 }""");
        File.WriteAllText(Path.Combine(_dir, "fast.json"), """{ "engine": { "targetFrameRate": "fast" } }""");
        File.WriteAllText(Path.Combine(_dir, "broken.json"), """{ "engine": """);

        var (exit, output, error) = RunHost(args.Replace("{dir}", _dir).Split(' '));

        Assert.Equal(2, exit);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("marlow: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", error.Replace(line, "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    [LinuxFact("/proc is a folder nobody may create files in")]
    public void An_unusable_data_directory_is_a_clear_message_not_a_stack_trace()
    {
        var (exit, _, error) = RunHost(["--headless", "--set", "engine.dataDirectory=/proc/forbidden"]);

        Assert.Equal(2, exit);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("marlow: the data directory /proc/forbidden cannot be created or written", line, StringComparison.Ordinal);
        Assert.Contains("--data-dir", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists("/proc/forbidden"));
    }

    private (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = MarlowCommandLine.Invoke(args, options =>
        {
            _runs.Add(options);
            return 0;
        }, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>The command line with the real player host behind it; a back end opened means the input got through.</summary>
    private (int Exit, string Output, string Error) RunHost(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = MarlowCommandLine.Invoke(
            args,
            options => PlayerHost.Run(options, (_, _) => throw new InvalidOperationException("the player started"), error, displayProblem: () => null),
            output,
            error);
        return (exit, output.ToString(), error.ToString());
    }
}
