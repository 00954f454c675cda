using System.CommandLine;

namespace Marlow.Tools.NewGame;

/// <summary>"marlow new DIR": a new game content folder that "marlow run --content DIR" plays. Exit codes: 0 written, 1 not.</summary>
public static class NewCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "The folder to make (new, or empty)" };
        var command = new Command("new", "Make a new game content folder: a lobby module with one scene and one script, its README, the API's editor annotations")
        {
            folder,
        };
        command.SetAction(result => Run(result.GetRequiredValue(folder).FullName, result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(string folder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var written = NewGameFolder.Write(folder);
            stdout.WriteLine($"made {folder} ({written.Count} files; README.md says what each is for)");
            stdout.WriteLine($"play it: marlow run --content {folder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"marlow new: {e.Message}");
            return 1;
        }
    }
}
