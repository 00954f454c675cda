/*
 * Builds command-line options whose bad values become parse errors instead of failures later on.
 * Options with a custom parser turn the raw tokens into the final value themselves; the others
 * keep the library's conversion and only add a validator. Both report through AddError, and the
 * errors collect in the ParseResult. MarlowCommandLine.Invoke then asks FirstError for a single
 * line and, if there is one, prints it and stops before a command's action runs.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Marlow.Player.CommandLine;

/// <summary>Parsers for option values that say in one line what was wrong (never an exception).</summary>
internal static class OptionParsers
{
    /// <summary>An option taking a whole number of at least one.</summary>
    public static Option<int?> PositiveCount(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            // Without a token the text is empty and fails the test below like any other
            // non-number.
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // The sign is allowed so that "-3" parses and is then turned down by n > 0; "+3" gives
            // 3. Spaces, separators and numbers too large for an int, such as 3000000000, fail to
            // parse and get the same message.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                return n;
            }

            result.AddError($"{name} needs a positive whole number, not '{text}'");
            return null;
        },
    };

    /// <summary>"--set section.key=value", repeatable; the key and value are checked when the settings load.</summary>
    public static Option<string[]> SettingOverrides(string description)
    {
        var option = new Option<string[]>("--set") { Description = description };
        option.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                // Catches a missing "=" (-1) as well as an empty key (0, as in "=5"). Only the
                // first "=" counts, so "a.b=c=d" and an empty value, "a.b=", pass.
                if (token.Value.IndexOf('=') <= 0)
                {
                    result.AddError($"--set needs section.key=value, not '{token.Value}'");
                }
            }
        });
        return option;
    }

    /// <summary>A settings file that must exist.</summary>
    public static Option<FileInfo?> ExistingFile(string name, string description) => Existing<FileInfo>(name, description, File.Exists, "file");

    /// <summary>A folder that must exist.</summary>
    public static Option<DirectoryInfo?> ExistingFolder(string name, string description) => Existing<DirectoryInfo>(name, description, Directory.Exists, "folder");

    /// <summary>
    /// Shared by the file and folder options, which differ in the test and the word used in the
    /// message. The test looks at the raw token, so a folder given where a file is wanted counts as
    /// not found.
    /// </summary>
    private static Option<T?> Existing<T>(string name, string description, Func<string, bool> exists, string kind)
        where T : FileSystemInfo
    {
        var option = new Option<T?>(name) { Description = description };
        option.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                if (!exists(token.Value))
                {
                    // The full path shows which folder a relative path was resolved against.
                    result.AddError($"{name}: {kind} not found: {Path.GetFullPath(token.Value)}");
                }
            }
        });
        return option;
    }

    /// <summary>An http or https URL.</summary>
    public static Option<Uri?> HttpUrl(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                return uri;
            }

            result.AddError($"{name} needs an http or https URL, not '{text}'");
            return null;
        },
    };

    /// <summary>A gesture to play, "touch:Up,Up,Down" or "mouse:Up,Down,Up,Down".</summary>
    public static Option<Automation.GestureRequest?> Gesture(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (Automation.GestureRequest.Parse(text, out var problem) is { } gesture)
            {
                return gesture;
            }

            // The reason is present here, because GestureRequest.Parse sets it on each path that
            // returns null.
            result.AddError(problem!);
            return null;
        },
    };

    /// <summary>Keys to press, "G" or "G:2" (repeatable).</summary>
    public static Option<IReadOnlyList<Automation.KeyRequest>> Keys(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            // Goes through all tokens even after a bad one: "G:2" and "G:0" give one key and one
            // error. The shortened list does no harm, since a command line with errors is not run.
            var keys = new List<Automation.KeyRequest>();
            foreach (var token in result.Tokens)
            {
                if (Automation.KeyRequest.Parse(token.Value, out var problem) is { } key)
                {
                    keys.Add(key);
                }
                else
                {
                    result.AddError(problem!);
                }
            }

            return keys;
        },
    };

    /// <summary>Drags to play, "ListView:0,-500" or "Carousel:-300,0:2" (repeatable).</summary>
    public static Option<IReadOnlyList<Automation.DragRequest>> Drags(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            // Collects drags as Keys collects keys, with one error for each token that does not
            // parse.
            var drags = new List<Automation.DragRequest>();
            foreach (var token in result.Tokens)
            {
                if (Automation.DragRequest.Parse(token.Value, out var problem) is { } drag)
                {
                    drags.Add(drag);
                }
                else
                {
                    result.AddError(problem!);
                }
            }

            return drags;
        },
    };

    /// <summary>The first parse error of a command line, in one line, with where to read more.</summary>
    public static string? FirstError(ParseResult result)
    {
        // Null means that the command line parsed and may run.
        if (result.Errors.Count == 0)
        {
            return null;
        }

        var command = string.Join(' ', CommandPath(result.CommandResult));
        // Library messages can span several lines. Splitting at line breaks and tabs, dropping
        // empty pieces and joining with spaces turns "a\r\nb" into "a b". Later errors are left
        // out.
        var message = string.Join(' ', result.Errors[0].Message.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // For "render-check --frames 0" the hint reads: see "marlow render-check --help".
        return $"{message} (see \"{command} --help\")";
    }

    /// <summary>
    /// Gives the command names from the root down to the given command, such as "marlow", "run"; a
    /// null command gives none.
    /// </summary>
    private static IEnumerable<string> CommandPath(CommandResult? command)
    {
        var names = new Stack<string>();
        for (SymbolResult? node = command; node != null; node = node.Parent)
        {
            if (node is CommandResult c)
            {
                // Only the root has no parent. Its name is written out because the library names a
                // root command after the executable, which may be called something else.
                names.Push(c.Parent == null ? "marlow" : c.Command.Name);
            }
        }

        // The walk went from the innermost command upwards, and a stack lists the last pushed
        // first, so the root comes out in front.
        return names;
    }
}
