using Marlow.Engine.Diagnostics;

namespace Marlow.Player.Development;

/// <summary>
/// An error line of the log as the error overlay shows it: a title, the message, and the Lua traceback's
/// frames (file and line), with module names turned into the script files of the content folder where
/// one matches ("Lobby.LobbyPanel:24:" → "lua/Lobby/LobbyPanel.lua:24:").
/// </summary>
internal sealed record ErrorReport(string Title, string Message, IReadOnlyList<string> Traceback)
{
    private const string TracebackHeader = "stack traceback:";
    private const int MaxMessageLines = 8;
    private const int MaxFrames = 12;

    public static ErrorReport From(LogEntry entry, string? contentDirectory)
    {
        var text = entry.StackTrace is { Length: > 0 } stack ? entry.Message + "\n" + stack : entry.Message;
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        var header = Array.FindIndex(lines, l => l.Trim() == TracebackHeader);
        var message = (header < 0 ? lines : lines[..header])
            .SelectMany(l => l.Replace(": " + nameof(Marlow.Lua.Interop.LuaScriptException) + ": ", ":\n", StringComparison.Ordinal).Split('\n'))
            .Select(l => WithScriptFiles(l.Trim(), contentDirectory))
            .Where(l => l.Trim().Length > 0 && !IsHostFrame(l))
            .Take(MaxMessageLines)
            .ToList();
        var frames = header < 0
            ? []
            : lines[(header + 1)..]
                .TakeWhile(l => !IsHostFrame(l))
                .Select(l => l.Trim())
                .Where(l => l.Length > 0 && !l.StartsWith("[C]", StringComparison.Ordinal))
                .Select(l => WithScriptFile(l, contentDirectory))
                .Take(MaxFrames)
                .ToList();
        var isLua = header >= 0 || entry.Message.Contains("Lua", StringComparison.Ordinal);
        var title = isLua ? "Lua error" : entry.Level == LogLevel.Exception ? "Exception" : "Error";
        return new ErrorReport(title, string.Join("\n", message), frames);
    }

    /// <summary>The traceback's first frame in a script of the content folder, "lua/Lobby/LobbyPanel.lua:24", or null.</summary>
    public string? FirstScriptFrame =>
        Traceback.Select(f => System.Text.RegularExpressions.Regex.Match(f, @"^(lua/[^:]+:\d+)")).FirstOrDefault(m => m.Success)?.Groups[1].Value;

    // A Lua message names its place as "chunk:line:", the chunk being the module's name.
    private static string WithScriptFiles(string line, string? contentDirectory) =>
        contentDirectory == null
            ? line
            : System.Text.RegularExpressions.Regex.Replace(line, @"(?<![\w./])([A-Za-z_][\w./]*):(\d+):", m => WithScriptFile(m.Value, contentDirectory));

    private static bool IsHostFrame(string line) => line.TrimStart().StartsWith("at ", StringComparison.Ordinal);

    // "Lobby.LobbyPanel:24: in method 'Awake'": the chunk name the loader gave the module, then the line.
    private static string WithScriptFile(string frame, string? contentDirectory)
    {
        var colon = frame.IndexOf(':');
        if (contentDirectory == null || colon <= 0 || colon + 1 >= frame.Length || !char.IsDigit(frame[colon + 1]))
        {
            return frame;
        }

        var module = frame[..colon];
        var stem = module.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? module[..^4] : module;
        foreach (var candidate in new[] { stem.Replace('.', '/') + ".lua", stem + ".lua" })
        {
            var relative = "lua/" + candidate.TrimStart('/');
            if (File.Exists(Path.Combine(contentDirectory, relative)))
            {
                return relative + frame[colon..];
            }
        }

        return frame;
    }
}
