/*
 * Checks that ZipUtil.ExtractToDirectory writes nothing outside its target, using real archives
 * and real folders. Each test builds a zip in memory with Archive, extracts it from the stream or
 * from a file under _root, then compares the disk with the returned Skipped and Extracted values.
 * The constructor creates Target before a test body runs, and Dispose removes the whole _root
 * tree. The target lies two levels below _root, so a short climb out of it still lands where
 * OutsideTarget can see it.
 */
using System.IO.Compression;
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>
/// Archives unpacked on the first start and by the threaded copy come from the package or the server. An
/// entry that would land outside the target must be skipped (and logged), the rest extracted.
/// </summary>
public sealed class ZipSlipTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own tree, so leftovers or parallel runs cannot
    /// change what OutsideTarget lists.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "marlow-tests", "zip-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Target must exist before the test body, because the link tests create links in it and
    /// OutsideTarget enumerates _root, which this call creates as well.
    /// </summary>
    public ZipSlipTests() => Directory.CreateDirectory(Target);

    private string Target => Path.Combine(_root, "cache", "Android");

    /// <summary>
    /// Names as an archive could carry them: climbs with either slash, absolute paths, drive
    /// letters, a stream suffix and control characters. For example, "sub/../../escape.txt" enters
    /// sub, leaves it again and ends in cache, one level above the target. The {root} mark stays
    /// unresolved here because this data is static while _root belongs to an instance.
    /// </summary>
    public static TheoryData<string> HostileNames =>
    [
        "../escape.txt",
        "../../escape.txt",
        "../../../escape.txt",
        "sub/../../escape.txt",
        "sub/../../../escape.txt",
        "a/b/../../../escape.txt",
        "./../escape.txt",
        "sub/./../../escape.txt",
        "..",
        "../",
        "..\\escape.txt",
        "sub\\..\\..\\escape.txt",
        "..\\..\\escape.txt",
        "{root}/escape.txt",
        "/{root}/escape.txt",
        "\\{root}\\escape.txt",
        "\\\\{root}\\escape.txt",
        "C:/escape.txt",
        "C:escape.txt",
        "c:\\escape.txt",
        "sub/escape.txt:stream",
        "esc\0ape.txt",
        "sub/\u0007escape.txt",
    ];

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void AHostileEntryIsSkippedAndLoggedAndTheRestExtracted(string name)
    {
        // Absolute names point into this test's own folder, so an escape cannot litter the machine.
        name = name.Replace("{root}", _root.Replace('\\', '/'), StringComparison.Ordinal);
        // The hostile entry comes first, so the two good files can appear only if extraction
        // carries on after skipping it.
        var archive = Archive((name, "hostile"), ("good/ok.txt", "fine"), ("top.txt", "top"));
        // Taken before extraction, since the list is not empty even then: it holds the cache
        // folder, the target's parent.
        var before = OutsideTarget();
        using var log = new LogCapture();

        var result = ZipUtil.ExtractToDirectory(archive, Target);

        Assert.Equal(before, OutsideTarget());
        // The skipped name is reported exactly as the archive spelt it, not in a normalised form.
        Assert.Equal([name], result.Skipped);
        Assert.Equal(2, result.Extracted);
        Assert.Contains(log.Errors, e => e.Contains($"\"{name}\"", StringComparison.Ordinal));
        Assert.Equal("fine", File.ReadAllText(Path.Combine(Target, "good", "ok.txt")));
        Assert.Equal("top", File.ReadAllText(Path.Combine(Target, "top.txt")));
    }

    [Fact]
    public void AnEntryThroughALinkInsideTheTargetIsSkipped()
    {
        // The path "link/escape.txt" looks as if it stays inside the target; it leaves only when
        // the link on disk is followed. A check on the text of the path alone would let it
        // through.
        var outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Path.Combine(Target, "link"), outside);
        var archive = Archive(("link/escape.txt", "hostile"), ("ok.txt", "fine"));
        using var log = new LogCapture();

        var result = ZipUtil.ExtractToDirectory(archive, Target);

        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.Equal(["link/escape.txt"], result.Skipped);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AFileLinkInsideTheTargetIsReplacedNotWrittenThrough()
    {
        // Here the link is the last part of the path and not a folder on the way. The entry counts
        // as extracted, but the link itself must give way to a plain file, so LinkTarget is null
        // afterwards and the linked file keeps its text.
        var outsideFile = Path.Combine(_root, "precious.txt");
        File.WriteAllText(outsideFile, "precious");
        File.CreateSymbolicLink(Path.Combine(Target, "data.txt"), outsideFile);

        var result = ZipUtil.ExtractToDirectory(Archive(("data.txt", "new")), Target);

        Assert.Equal(1, result.Extracted);
        Assert.Equal("precious", File.ReadAllText(outsideFile));
        Assert.Null(new FileInfo(Path.Combine(Target, "data.txt")).LinkTarget);
        Assert.Equal("new", File.ReadAllText(Path.Combine(Target, "data.txt")));
    }

    [Fact]
    public void ExtractionKeepsRelativePathsOverwritesAndCreatesTheTarget()
    {
        var zip = Path.Combine(_root, "data.zip");
        // Four entries give a count of 3, because "dir/" is a folder entry and is not counted. The
        // name "win\\c.txt" must be split at the backslash into a folder and a file on every
        // platform.
        File.WriteAllBytes(zip, Archive(("a.asset3d", "one"), ("dir/", ""), ("dir/b.asset3d", "two"), ("win\\c.txt", "three")).ToArray());
        var target = Path.Combine(_root, "fresh", "Android");
        Directory.CreateDirectory(target);
        // The old text is longer than the new "one", so a write that failed to truncate the file
        // would leave a tail and break the comparison.
        File.WriteAllText(Path.Combine(target, "a.asset3d"), "old and longer");

        var result = ZipUtil.ExtractToDirectory(zip, target);

        Assert.Equal(3, result.Extracted);
        Assert.Empty(result.Skipped);
        Assert.Equal("one", File.ReadAllText(Path.Combine(target, "a.asset3d")));
        Assert.Equal("two", File.ReadAllText(Path.Combine(target, "dir", "b.asset3d")));
        Assert.Equal("three", File.ReadAllText(Path.Combine(target, "win", "c.txt")));
    }

    [Fact]
    public void ADamagedArchiveFailsWithInvalidData()
    {
        var zip = Path.Combine(_root, "broken.zip");
        File.WriteAllText(zip, "this is not an archive");

        Assert.Throws<InvalidDataException>(() => ZipUtil.ExtractToDirectory(zip, Target));
    }

    public void Dispose()
    {
        // Only IOException is swallowed, so a folder that is still in use does not fail the test;
        // other exceptions surface.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }

    /// <summary>
    /// Builds the archive in memory, writing names exactly as given, and returns it rewound; the
    /// caller owns the stream.
    /// </summary>
    private static MemoryStream Archive(params (string Name, string Text)[] entries)
    {
        var stream = new MemoryStream();
        // Disposing the ZipArchive writes the central directory, so the block must end before the
        // stream is read. Without leaveOpen that disposal would close the stream too.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // The writer is disposed on each pass because a zip in Create mode allows one open
                // entry at a time.
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(text);
            }
        }

        stream.Position = 0;
        return stream;
    }

    // Everything under the test root except the target: an escape shows up here.
    private List<string> OutsideTarget() =>
        Directory.EnumerateFileSystemEntries(_root, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(Target, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
}
