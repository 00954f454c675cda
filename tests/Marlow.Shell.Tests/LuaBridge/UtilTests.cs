/*
 * Checks Util.GetFileBytes against real files in a temporary folder: it gives null for a missing
 * name or file, clears the read-only flag as it reads, and turns a failed read into a logged error
 * and null. xUnit builds a new instance per case, so each case has a folder of its own.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

public sealed class UtilTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-util-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("missing.lua")]
    public void GetFileBytes_gives_none_for_no_name_or_no_file(string? name)
    {
        using var log = new LogCapture();
        // A null or empty name is passed on as it is, because Path.Combine would throw on null and
        // turn "" into the folder itself.
        Assert.Null(Util.GetFileBytes(name is null or "" ? name : Path.Combine(_root, name)));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void GetFileBytes_reads_a_read_only_file_and_makes_it_writable()
    {
        var path = Path.Combine(_root, "locked.lua");
        File.WriteAllBytes(path, [1, 2, 3]);
        File.SetAttributes(path, FileAttributes.ReadOnly);

        Assert.Equal([1, 2, 3], Util.GetFileBytes(path));
        Assert.False(File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
    }

    [Fact]
    public void GetFileBytes_logs_a_failed_read_and_gives_none()
    {
        var path = Path.Combine(_root, "busy.lua");
        File.WriteAllBytes(path, [1, 2, 3]);
        using var log = new LogCapture();
        // FileShare.None keeps the file locked while the read is tried, so the read fails although
        // the file exists.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(Util.GetFileBytes(path));
        }

        var line = Assert.Single(log.Errors);
        Assert.StartsWith($"SafeReadAllBytes failed! path = {path} with err = ", line);
    }
}
