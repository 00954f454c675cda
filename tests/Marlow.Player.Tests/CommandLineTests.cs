using System.CommandLine;
using Marlow.Player.CommandLine;

namespace Marlow.Player.Tests;

public sealed class CommandLineTests
{
    private readonly List<PlayerOptions> _runs = [];

    [Theory]
    [InlineData("--help", new[] { "run", "pack", "serve" })]
    [InlineData("run --help", new[] { "--headless", "--frames", "--settings", "--set", "--server", "--until", "exit code 3", "--fail-on-error", "code 4" })]
    [InlineData("pack --help", new[] { "content", "--out", "--platform-folder", "--set" })]
    [InlineData("serve --help", new[] { "--content", "--port", "--settings", "--set" })]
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
    [InlineData("", false, null, null)]
    [InlineData("--headless --frames 30", true, 30, null)]
    [InlineData("run --headless", true, null, null)]
    [InlineData("run --server http://10.0.0.5:8084/maintain/maintain.json --frames 1", false, 1, "http://10.0.0.5:8084/maintain/maintain.json")]
    public void The_bare_command_and_run_start_the_player(string args, bool headless, int? frames, string? server)
    {
        var (exit, _, error) = Run(args.Length == 0 ? [] : args.Split(' '));

        Assert.True(exit == 0, error);
        var options = Assert.Single(_runs);
        Assert.Equal((headless, frames, server), (options.Headless, options.Frames, options.Server));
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

    [Fact]
    public void Settings_overrides_are_kept_in_order()
    {
        Run("run", "--set", "a.b=1", "--set", "c.d=two");

        Assert.Equal(["a.b=1", "c.d=two"], Assert.Single(_runs).Overrides);
    }

    [Theory]
    [InlineData("--frames 0")]
    [InlineData("--frames")]
    [InlineData("run --frames -3")]
    [InlineData("--set nokey")]
    [InlineData("--settings /nonexistent/marlow.settings.json")]
    [InlineData("run --server ftp://example.com/x")]
    [InlineData("run --server not-a-url")]
    [InlineData("--window")]
    [InlineData("launch")]
    [InlineData("serve --port eighty")]
    public void Bad_command_lines_fail_with_a_message_before_the_player_starts(string args)
    {
        var (exit, _, error) = Run(args.Split(' '));

        Assert.NotEqual(0, exit);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Empty(_runs);
    }

    private (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var root = MarlowCommandLine.Build(options =>
        {
            _runs.Add(options);
            return 0;
        });
        var exit = root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString(), error.ToString());
    }
}
