using System.CommandLine;
using Marlow.Tools.Commands;
using Marlow.Tools.Packing;

namespace Marlow.Player.CommandLine;

/// <summary>
/// The "marlow" command line: "run" (the player; also what "marlow" does without a command), "pack" (the
/// content packer), "serve" (the development server), "render-check", "shell-shot" and "verify" (the
/// installed files against their file list), each with --help.
/// A bad command line is one line on the error stream and exit code 2, before anything starts.
/// </summary>
internal static class MarlowCommandLine
{
    public static RootCommand Build(Func<PlayerOptions, int> runPlayer)
    {
        var root = new RootCommand("marlow: the Marlow game client, its content packer and its development server. " +
                                   "Without a command it runs the player (see \"marlow run --help\"). " +
                                   "Exit codes: 0 done, 1 failure, 2 bad command line or settings, 3 no display, 5 the --until line never came, 6 error lines with --fail-on-error.");
        RunCommand.AddTo(root, runPlayer);
        var run = new Command("run", "Run the player: the demo game (or the content folder of --content, reloaded as it is saved) on the embedded development server, or on --server URL.");
        RunCommand.AddTo(run, runPlayer);
        root.Subcommands.Add(run);
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(CheckCommands.RenderCheck());
        root.Subcommands.Add(CheckCommands.ShellShot());
        root.Subcommands.Add(VerifyCommand.Create());
        root.Subcommands.Add(Marlow.Tools.Api.ApiCommand.Create());
        root.Subcommands.Add(Marlow.Tools.NewGame.NewCommand.Create());
        return root;
    }

    /// <summary>Parses and runs a command line; the exit code of the command, or 2 for a bad command line.</summary>
    public static int Invoke(string[] args, Func<PlayerOptions, int> runPlayer, TextWriter output, TextWriter error)
    {
        var parsed = Build(runPlayer).Parse(args);
        if (OptionParsers.FirstError(parsed) is { } problem)
        {
            error.WriteLine($"marlow: {problem}");
            return ExitCodes.BadInput;
        }

        // "serve" waits on the cancellation that SIGTERM and Ctrl+C give it; the player handles its signals itself.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = TimeSpan.FromSeconds(5) });
    }
}
