using Marlow.Player.CommandLine;

namespace Marlow.Player;

public static class Program
{
    public static int Main(string[] args) =>
        MarlowCommandLine.Invoke(args, PlayerHost.Run, Console.Out, Console.Error);
}
