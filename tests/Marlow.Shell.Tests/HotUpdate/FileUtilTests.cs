/*
 * Pins down the file helpers of the update code: path joining, MD5 digests, sizes, making and
 * deleting directories, and packing a zip. Several of these report trouble through a return value
 * or the log instead of an exception, and the tests fix which: a missing file gives an empty
 * digest and size 0, while a failed deletion still answers true. Each test works in a directory of
 * its own, made by the constructor and removed by `Dispose`.
 */
using System.IO.Compression;
using System.Text;
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Tests.HotUpdate;

public sealed class FileUtilTests : IDisposable
{
    private const string EmptyDigest = "D41D8CD98F00B204E9800998ECF8427E";

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a fresh directory and tests cannot
    /// see each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "marlow-tests", "fileutil-" + Guid.NewGuid().ToString("N"));

    public FileUtilTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// A slash is put between two non-empty sides without looking at those already there, so "a/"
    /// and "b" give "a//b". Callers must pass parts without slashes at the join.
    /// </summary>
    [Theory]
    [InlineData("a", "", "a")]
    [InlineData("", "b", "b")]
    [InlineData(null, "b", "b")]
    [InlineData("a", null, "a")]
    [InlineData("", "", "")]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a//b")]
    [InlineData("a", "/b", "a//b")]
    public void PathCombineJoinsWithOneSlashAndIgnoresEmptySides(string? a, string? b, string expected)
    {
        Assert.Equal(expected, FileUtil.PathCombine(a, b));
    }

    [Theory]
    [InlineData("a", "b", "c", "a/b/c")]
    [InlineData("a", "", "c", "a/c")]
    [InlineData("", "", "c", "c")]
    public void PathCombineOfThreeCombinesTheFirstTwoFirst(string a, string b, string c, string expected)
    {
        Assert.Equal(expected, FileUtil.PathCombine(a, b, c));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", EmptyDigest)]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("\u00e9", "66DDCD97CFDEABB2F6FB8A999B4BC76F")]
    public void StringMD5DigestsTheUtf8Bytes(string? message, string expected)
    {
        Assert.Equal(expected, FileUtil.StringMD5(message));
    }

    [Fact]
    public void StreamDigestCoversTheRemainingContent()
    {
        using var stream = new MemoryStream(Encoding.ASCII.GetBytes("xabc"));
        // Skips the 'x', so the expected digest is that of "abc": hashing starts at the current
        // position and does not rewind.
        stream.Position = 1;

        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", FileUtil.GetMD5(stream));
        // The cast chooses the Stream overload, as a bare null would fit the path overload too.
        Assert.Equal("", FileUtil.GetMD5((Stream?)null));
    }

    [Fact]
    public void FileDigestReadsWhileOthersReadAndGivesEmptyForMissingFiles()
    {
        var path = Path.Combine(_root, "f.bin");
        File.WriteAllText(path, "abc");
        // Held open with read sharing only, so the digest must open the file without asking for
        // write access.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", FileUtil.GetMD5(path));
        Assert.Equal("", FileUtil.GetMD5(Path.Combine(_root, "missing.bin")));
    }

    [Fact]
    public void FileSizesAre64BitAndZeroForMissingFiles()
    {
        var path = Path.Combine(_root, "sparse.bin");
        using (var file = new FileStream(path, FileMode.Create))
        {
            // Sets the length without writing content. 3 GiB is 3,221,225,472 bytes, more than an
            // int can hold (2,147,483,647), so a size cut to 32 bits would show.
            file.SetLength(3L * 1024 * 1024 * 1024);
        }

        Assert.Equal(3L * 1024 * 1024 * 1024, FileUtil.GetFileSize(path));
        Assert.Equal(0, FileUtil.GetFileSize(Path.Combine(_root, "missing.bin")));
    }

    [Fact]
    public void CreateDirectoryTakesTheDirectoryPartOfAFileName()
    {
        var file = Path.Combine(_root, "one", "two", "file.txt");
        var plain = Path.Combine(_root, "three", "four");

        // "file.txt" is taken as a file name, so only one/two is made; "four" has no extension and
        // is made as a directory. The repeated call shows that an existing directory counts as
        // success.
        Assert.True(FileUtil.CreateDirectory(file));
        Assert.True(FileUtil.CreateDirectory(plain));
        Assert.True(FileUtil.CreateDirectory(plain));

        Assert.True(Directory.Exists(Path.GetDirectoryName(file)));
        Assert.False(File.Exists(file) || Directory.Exists(file));
        Assert.True(Directory.Exists(plain));
    }

    [Fact]
    public void CreateDirectoryUnderAFileFailsWithTheErrorLogged()
    {
        var blocker = Path.Combine(_root, "blocker");
        File.WriteAllText(blocker, "");
        using var log = new LogCapture();

        // The parent is a regular file, so no directory can be made below it on any platform.
        Assert.False(FileUtil.CreateDirectory(Path.Combine(blocker, "sub")));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void DeleteDirectoryRemovesReadOnlyFilesAndTreatsAMissingDirectoryAsDone()
    {
        var dir = Path.Combine(_root, "cache");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "ro.txt"), "x");
        // Windows refuses to delete a read-only file, so the attribute has to be dealt with before
        // the deletion.
        File.SetAttributes(Path.Combine(dir, "ro.txt"), FileAttributes.ReadOnly);
        File.WriteAllText(Path.Combine(dir, "sub", "deep.txt"), "y");

        Assert.True(FileUtil.DeleteDirectory(dir));
        Assert.False(Directory.Exists(dir));
        Assert.True(FileUtil.DeleteDirectory(dir));
    }

    [Fact]
    public void DeleteDirectoryThatFailsStillAnswersTrueAfterLogging()
    {
        using var log = new LogCapture();
        var target = Path.Combine(_root, "locked");
        Directory.CreateDirectory(Path.Combine(target, "sub"));
        File.WriteAllText(Path.Combine(target, "sub", "f.txt"), "x");
        // On Windows an open handle without sharing is enough to block the deletion, and it must
        // stay open until the assertions are done.
        using var holder = OperatingSystem.IsWindows() ? new FileStream(Path.Combine(target, "sub", "f.txt"), FileMode.Open, FileAccess.Read, FileShare.None) : null;
        if (OperatingSystem.IsLinux() && Environment.UserName == "root")
        {
            // Permissions do not stop root; kernel tables cannot be deleted by anyone.
            target = "/proc/sys/kernel/random";
        }
        else if (!OperatingSystem.IsWindows())
        {
            // On Unix, removing a file needs write permission on its directory, so taking that
            // from "sub" protects f.txt.
            File.SetUnixFileMode(Path.Combine(target, "sub"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        // True does not prove that the directory is gone; a caller who needs to know must look at
        // the disk or the log.
        Assert.True(FileUtil.DeleteDirectory(target));
        Assert.Contains(log.Errors, e => e.StartsWith("DeleteDirectoryAndFiles: ", StringComparison.Ordinal));
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void PackingLeavesOutMetaAndManifestFilesAndStoresTheRest()
    {
        var source = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(source, "Android", "deep"));
        File.WriteAllText(Path.Combine(source, "x.meta"), "meta");
        File.WriteAllText(Path.Combine(source, "AssetManifest.txt"), "manifest");
        File.WriteAllText(Path.Combine(source, "Android", "a.asset3d"), new string('a', 4000));
        File.WriteAllText(Path.Combine(source, "Android", "deep", "b.lua"), "return 1");
        var output = Path.Combine(_root, "out.zip");
        // An old file at the output path must be replaced, not kept or added to.
        File.WriteAllText(output, "stale");

        ZipUtil.DoZip(source, output);

        using var zip = ZipFile.OpenRead(output);
        Assert.Equal(["Android/a.asset3d", "Android/deep/b.lua"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        // Equal lengths mean the entries are stored without compression; 4000 equal letters would
        // shrink greatly if deflated.
        Assert.All(zip.Entries, e => Assert.Equal(e.Length, e.CompressedLength));
        using var reader = new StreamReader(zip.GetEntry("Android/deep/b.lua")!.Open());
        Assert.Equal("return 1", reader.ReadToEnd());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }
}
