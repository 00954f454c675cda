using System.CommandLine;

namespace Marlow.Tools.Tests.Commands;

public sealed class CommandLineTests
{
    private static (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = Program.BuildRoot().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void Root_help_lists_serve()
    {
        var (exit, output, _) = Run("--help");
        Assert.Equal(0, exit);
        Assert.Contains("serve", output);
    }

    [Fact]
    public void Serve_help_lists_its_options()
    {
        var (exit, output, _) = Run("serve", "--help");
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--content", "--port", "--settings", "--set" })
        {
            Assert.Contains(option, output);
        }
    }

    [Theory]
    [InlineData("serve", "--port", "eighty")]
    [InlineData("serve", "--unknown")]
    [InlineData("launch")]
    public void Bad_command_lines_fail_with_a_message(params string[] args)
    {
        var (exit, _, error) = Run(args);
        Assert.NotEqual(0, exit);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
