using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Whether a manifest's text is a usable copy of that manifest, checked before it is stored or used: a
/// wrong, damaged or foreign answer (an error page, a cut-off body, other bytes) must never replace a good copy
/// or stop the start. version.json is an object whose "resVersion", when present, is a string; gamelist.json is
/// a game list with the lobby (module 1), unique module ids, plain file names and Lua package paths;
/// files.txt and spriteAtlas.txt have all their fields on every line, and every name in them stays inside the
/// cache. Of a set fetched together, every file the lobby names must be in the file list.
/// </summary>
public static class ManifestCheck
{
    /// <summary>The module loaded at start.</summary>
    public const int LobbyModule = 1;

    /// <summary>The body of a fetched manifest as text: UTF-8 (a leading byte-order mark dropped), or false with the reason.</summary>
    public static bool TryReadBody(byte[] body, out string text, out string problem)
    {
        var span = body.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        if (!Utf8.IsValid(span))
        {
            text = "";
            problem = "is not UTF-8 text";
            return false;
        }

        text = Encoding.UTF8.GetString(span);
        problem = "";
        return true;
    }

    /// <summary>Why the text is not a usable copy of the manifest <paramref name="name"/>, or null when it is.</summary>
    public static string? Problem(string name, string text) => name switch
    {
        ManifestNames.VersionJson => VersionProblem(text),
        ManifestNames.GameListJson => GameListProblem(text, fetched: true, out _),
        ManifestNames.FilesTxt => FileListProblem(text),
        ManifestNames.SpriteAtlasTxt => AtlasProblem(text),
        _ => null,
    };

    /// <summary>Why a game list and a file list fetched together do not fit (a lobby file missing from the list), or null.</summary>
    public static string? SetProblem(string gameListText, string fileListText)
    {
        if (GameListProblem(gameListText, fetched: true, out var list) != null || list?.GetGameItem(LobbyModule) is not { } lobby)
        {
            return null;
        }

        var names = new List<string>();
        foreach (var line in FileListEntry.Lines(fileListText))
        {
            if (FileListEntry.TryParse(line, out var entry))
            {
                names.Add(entry.BareName);
            }
        }

        var index = new NameSuffixIndex(names);
        var matches = new List<int>();
        foreach (var file in lobby.file)
        {
            matches.Clear();
            index.FindEndingWith(file.name, matches);
            if (matches.Count == 0)
            {
                return $"the lobby's file \"{file.name}\" (gamelist.json) is not in files.txt";
            }
        }

        return null;
    }

    /// <summary>
    /// Why a game list cannot be used, or null; <paramref name="list"/> is the parsed list when it can. Names
    /// must always be plain; a <paramref name="fetched"/> list must also have unique module ids and the lobby
    /// (a stored copy keeps the first of several modules with one id).
    /// </summary>
    public static string? GameListProblem(string text, bool fetched, out GameList? list)
    {
        list = null;
        GameList parsed;
        try
        {
            parsed = GameList.ToObject(text);
        }
        catch (JsonException e)
        {
            return "is not a game list: " + e.Message;
        }

        var ids = new HashSet<int>();
        foreach (var module in parsed.gameitem)
        {
            if (!ids.Add(module.id) && fetched)
            {
                return $"lists module {module.id} more than once";
            }

            if (module.luapackage.Length > 0 && LuaPackageProblem(module.luapackage) is { } package)
            {
                return $"module {module.id}: the Lua package \"{module.luapackage}\" {package}";
            }

            foreach (var file in module.file)
            {
                if (ContainedPath.BareNameProblem(file.name) is { } bad)
                {
                    return $"module {module.id}: the file name \"{file.name}\" {bad}";
                }
            }
        }

        if (fetched && !ids.Contains(LobbyModule))
        {
            return $"has no module {LobbyModule} (the lobby)";
        }

        list = parsed;
        return null;
    }

    /// <summary>
    /// Why a Lua package name from the game list cannot be used: it names a directory below the script root
    /// and is written into a <c>require</c> call, so it is letters, digits and "_-." in "/"-separated segments.
    /// </summary>
    public static string? LuaPackageProblem(string package)
    {
        if (package.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')))
        {
            return "may hold only letters, digits, \"_\", \"-\", \".\" and \"/\"";
        }

        return ContainedPath.RelativePathProblem(package);
    }

    private static string? VersionProblem(string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            return "is not JSON: " + e.Message;
        }

        if (root is not JsonObject version)
        {
            return "is not a JSON object";
        }

        if (version.TryGetPropertyValue("resVersion", out var resVersion) && resVersion != null &&
            !(resVersion is JsonValue value && value.TryGetValue<string>(out _)))
        {
            return "has a \"resVersion\" that is not a string";
        }

        return null;
    }

    private static string? FileListProblem(string text)
    {
        var number = 0;
        foreach (var line in text.Split('\n'))
        {
            number++;
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            if (!FileListEntry.TryParse(line, out var entry))
            {
                return $"line {number} does not have three fields separated by \"|\"";
            }

            if ((ContainedPath.ListedPathProblem(entry.Path) ?? ContainedPath.BareNameProblem(entry.BareName)) is { } bad)
            {
                return $"line {number}: the path \"{entry.Path}\" {bad}";
            }
        }

        return null;
    }

    private static string? AtlasProblem(string text)
    {
        var number = 0;
        foreach (var line in text.Split('\n'))
        {
            number++;
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            var fields = line.Split('|');
            if (fields.Length < 2 || fields[0].Length == 0)
            {
                return $"line {number} does not have an atlas name and a bundle separated by \"|\"";
            }

            if (fields[0].Any(char.IsControl))
            {
                return $"line {number}: the atlas name contains a control character";
            }

            if (ContainedPath.BareNameProblem(AtlasBundle(fields[1])) is { } bad)
            {
                return $"line {number}: the bundle \"{fields[1]}\" {bad}";
            }
        }

        return null;
    }

    /// <summary>A spriteAtlas.txt bundle field as the atlas map keeps it: carriage returns removed, lower-cased.</summary>
    public static string AtlasBundle(string field) => field.Replace("\r", "", StringComparison.Ordinal).ToLowerInvariant();
}
