using System.CommandLine;
using Marlow.Tools.Commands;
using Marlow.Tools.Packing;

namespace Marlow.Player.CommandLine;

/// <summary>
/// The "marlow" command line: "run" (the player; also what "marlow" does without a command), "pack" (the
/// content packer) and "serve" (the development server), each with --help.
/// </summary>
internal static class MarlowCommandLine
{
    public static RootCommand Build(Func<PlayerOptions, int> runPlayer)
    {
        var root = new RootCommand("marlow: the Marlow game client, its content packer and its development server. " +
                                   "Without a command it runs the player (see \"marlow run --help\").");
        RunCommand.AddTo(root, runPlayer);
        var run = new Command("run", "Run the player: the demo game on the embedded development server, or on --server URL.");
        RunCommand.AddTo(run, runPlayer);
        root.Subcommands.Add(run);
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(ServeCommand.Create());
        return root;
    }
}
