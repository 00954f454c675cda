using System.CommandLine;
using Marlow.Tools.Commands;

namespace Marlow.Tools;

public static class Program
{
    public static Task<int> Main(string[] args) =>
        BuildRoot().Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(5) });

    internal static RootCommand BuildRoot()
    {
        var root = new RootCommand("marlow-tools: the development tools of Marlow.");
        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(Packing.PackCommand.Create());
        return root;
    }
}
