using System.CommandLine;
using Marlow.Engine.Configuration;
using Marlow.Shell;

namespace Marlow.Tools.Packing;

/// <summary>
/// "marlow pack CONTENT --out DIR": builds the update server's files for one hotfix version. The scramble
/// key comes from the settings in force (or the defaults file beside the executable), changed with
/// "--set shell.encryptKey=...". Every problem is one line on the error stream, "file:line:column: message"
/// (files relative to the content folder). "--warn-only" reports what the content checks find as warnings
/// and packs anyway. Exit codes: 0 packed, 1 the content cannot be packed, 2 bad settings.
/// </summary>
public static class PackCommand
{
    public static Command Create()
    {
        var content = new Argument<DirectoryInfo>("content") { Description = "The content folder: modules.json, lua/, res/ (see the packer's README)" };
        var output = new Option<DirectoryInfo>("--out", "-o")
        {
            Description = "The folder to write (replaced as a whole; must be new, empty or a previous pack)",
            Required = true,
        };
        var platforms = new Option<string[]>("--platform-folder")
        {
            Description = "A server folder for the content files (repeatable; default Android, add Ios for iOS clients)",
            DefaultValueFactory = _ => ["Android"],
        };
        var sets = new Option<string[]>("--set") { Description = "Override a setting: section.key=value (repeatable)" };
        var warnOnly = new Option<bool>("--warn-only")
        {
            Description = "Report what the checks find (scripts that do not compile, documents that do not read, missing assets, sprites and modules) as warnings and pack anyway",
        };
        var command = new Command("pack", "Build the update server's bundles and manifests from a content folder")
        {
            content,
            output,
            platforms,
            sets,
            warnOnly,
        };
        command.SetAction(result => Run(
            result.GetRequiredValue(content).FullName,
            result.GetRequiredValue(output).FullName,
            result.GetValue(platforms) ?? ["Android"],
            result.GetValue(sets) ?? [],
            result.GetValue(warnOnly),
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(string content, string output, string[] platformFolders, string[] sets, bool warnOnly, TextWriter stdout, TextWriter stderr)
    {
        PackOptions options;
        try
        {
            var settings = Settings.Current.Has(ShellSettings.EncryptKey) ? Settings.FromJson(Settings.Current.ToJson()) : Settings.Load();
            foreach (var assignment in sets)
            {
                settings.Apply(assignment);
            }

            options = PackOptions.FromSettings(content, output, settings, platformFolders, warnOnly);
        }
        catch (SettingsException e)
        {
            stderr.WriteLine("marlow pack: " + e.Message);
            return 2;
        }

        try
        {
            new Packer(options, stdout).Pack();
            return 0;
        }
        catch (PackException e)
        {
            foreach (var warning in e.Warnings)
            {
                stderr.WriteLine("warning: " + warning);
            }

            foreach (var problem in e.Problems)
            {
                stderr.WriteLine(problem);
            }

            stderr.WriteLine($"marlow pack: {e.Problems.Count} problem(s) in {content}; nothing was written");
            return 1;
        }
    }
}
