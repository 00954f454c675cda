/*
 * Feeds single file-list entries to `LoadConfigFiles.Init` and checks which ones it lists. For a
 * hostile entry, sentinel files are placed where the path might land and the fixture's tree is
 * recorded before and after, so any creation or deletion shows. A valid second entry proves that
 * one refusal does not end the parsing. The ordinary entries guard the other side: odd but
 * harmless names must not be refused.
 */
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>
/// File-list entries come from the update server. One that would resolve outside the cache must be refused
/// before any directory is made or file deleted, so a hostile list cannot touch the user's other files.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class FileListTraversalTests
{
    /// <summary>
    /// The groups are parent and current-directory segments, paths without a leading slash, a
    /// doubled leading slash, drive letters and stream names, backslashes, empty last segments and
    /// control characters. No case depends on the platform, so the Windows forms must be refused
    /// elsewhere too.
    /// </summary>
    public static TheoryData<string> HostilePaths =>
    [
        "/../escape.txt",
        "/../../escape.txt",
        "/Android/../../escape.txt",
        "/Android/../../../user/escape.txt",
        "/Android/..",
        "/..",
        "..",
        "../escape.txt",
        "Android/escape.txt",
        "escape.txt",
        "//etc/escape.txt",
        "//server/share/escape.txt",
        "/C:/escape.txt",
        "C:/escape.txt",
        "C:escape.txt",
        "/Android/C:escape.txt",
        "/Android/escape.txt:stream",
        "\\escape.txt",
        "/Android\\..\\..\\escape.txt",
        "/Android/..\\escape.txt",
        "/Android/sub\\escape.txt",
        "/./escape.txt",
        "/Android/./escape.txt",
        "/Android/",
        "/",
        "/Android/esc\0ape.txt",
        "/Android/esc\u0001ape.txt",
        "/Android/\u2024\u2024/escape.txt/..",
    ];

    [Theory]
    [MemberData(nameof(HostilePaths))]
    public void AnEntryThatWouldLeaveTheCacheIsRejectedWithoutTouchingAnything(string path)
    {
        using var fx = new ManifestFixture();
        // Drops the final character of DataPath, its separator, because the entries bring their
        // own leading slash.
        var root = fx.Env.DataPath[..^1];
        Directory.CreateDirectory(fx.Env.DownloadDirectory);
        var sentinels = PlaceSentinels(fx, root, path);
        var line = $"{path}|TAG|5";
        fx.Store("files.txt", line + "\n/Android/good.asset3d|G|1\n");
        // Taken after the sentinels and the stored list are written, so the only differences it
        // can show come from `Init`.
        var before = Snapshot(fx.Env.Root);
        using var log = new LogCapture();

        LoadConfigFiles.Init();

        // The error must quote the whole line, not just the path, so that the entry can be found
        // in the list.
        Assert.Contains(log.Errors, e => e.Contains($"\"{line}\"", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot(fx.Env.Root));
        Assert.All(sentinels, s => Assert.True(File.Exists(s), s + " was deleted"));
        Assert.Equal(["good.asset3d"], LoadConfigFiles.updateFilesTxt.Select(f => f.fileName));
        Assert.Equal(["good.asset3d"], LoadConfigFiles.fileListItems.Keys);
    }

    /// <summary>
    /// Dots are harmless unless they form a whole "." or ".." segment, so "x..y.asset3d" and "..."
    /// pass. "%2e%2e" must be kept literally, not decoded to "..". A doubled slash is allowed
    /// inside a path, though not at its start.
    /// </summary>
    [Theory]
    [InlineData("/Android/lobby_ui.asset3d", "lobby_ui.asset3d")]
    [InlineData("/Android/dir.with.dots/file", "file")]
    [InlineData("/Android//double.asset3d", "double.asset3d")]
    [InlineData("/Other/x..y.asset3d", "x..y.asset3d")]
    [InlineData("/Android/...", "...")]
    [InlineData("/Android/%2e%2e", "%2e%2e")]
    [InlineData("/Android/资源.asset3d", "资源.asset3d")]
    public void OrdinaryEntriesStayInsideAndAreListed(string path, string bareName)
    {
        using var fx = new ManifestFixture();
        fx.Store("files.txt", $"{path}|TAG|5\n");
        using var log = new LogCapture();

        LoadConfigFiles.Init();

        Assert.Empty(log.Errors);
        Assert.Equal(bareName, Assert.Single(LoadConfigFiles.updateFilesTxt).fileName);
        Assert.True(ContainedPath.IsBelow(fx.Env.DataPath, fx.Env.DataPath[..^1] + path));
    }

    // Files where a naive join of root and path would land, so an escape would show as a deletion.
    private static List<string> PlaceSentinels(ManifestFixture fx, string root, string path)
    {
        var placed = new List<string>();
        // Two guesses at the target: the plain join, and the last segment placed under Android.
        // For "/../escape.txt" these are escape.txt beside the data directory and
        // Android/escape.txt within it.
        foreach (var candidate in new[] { root + path, root + "/Android/" + path[(path.LastIndexOf('/') + 1)..] })
        {
            string full;
            try
            {
                full = Path.GetFullPath(candidate);
            }
            catch (ArgumentException)
            {
                // GetFullPath throws for a path with a null character; no file can have that name,
                // so there is nothing to place.
                continue;
            }

            // Keeps the test from writing outside its own fixture. Paths such as "/Android/.."
            // resolve to an existing directory, where no file can be placed.
            if (!full.StartsWith(fx.Env.Root, StringComparison.Ordinal) || Directory.Exists(full) || full.Contains('\0'))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "sentinel");
            placed.Add(full);
        }

        return placed;
    }

    /// <summary>
    /// Compares names, not contents. Entries starting with "preferences.db" are left out, and
    /// ordinal sorting makes the result independent of enumeration order.
    /// </summary>
    private static List<string> Snapshot(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Where(p => !Path.GetFileName(p).StartsWith("preferences.db", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
}
