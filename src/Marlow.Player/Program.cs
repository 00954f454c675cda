using System.CommandLine;
using Marlow.Player.CommandLine;

namespace Marlow.Player;

public static class Program
{
    public static Task<int> Main(string[] args) =>
        args.Contains(RenderCheck.Switch) ? Task.FromResult(RenderCheck.Run(args))
        : args.Contains(ShellShot.Switch) ? Task.FromResult(ShellShot.Run(args))
        : MarlowCommandLine.Build(options => PlayerHost.Run(options))
            .Parse(args)
            .InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(5) });
}
