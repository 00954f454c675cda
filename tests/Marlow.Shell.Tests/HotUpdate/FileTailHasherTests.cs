/*
 * Checks a hasher that digests a file while another handle is still writing it. The calls go in
 * order: `Begin` names the file, `Advance` reports how many bytes are there so far, and `Complete`
 * takes the final length and gives the digest, or null if there is none. One hasher serves several
 * files in turn, so the tests also check that a failed or cancelled file leaves nothing behind for
 * the next.
 */
using System.Security.Cryptography;
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>The digest of a file taken while it is written, across the hand-over between the hasher thread and the writer.</summary>
public sealed class FileTailHasherTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlow-tests", "hasher-" + Guid.NewGuid().ToString("N"));

    public FileTailHasherTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The sizes cover the empty file, the values on both sides of 65,536 and one of several
    /// megabytes. A prefix above 0 stands for a download that is resumed.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4096, 0)]
    [InlineData(65_535, 0)]
    [InlineData(65_536, 0)]
    [InlineData(65_537, 1000)]
    [InlineData(3_000_003, 0)]
    [InlineData(3_000_003, 2_000_000)]
    public void TheDigestIsTheFilesMd5WhateverTheChunksAndTheResumedPrefix(int size, int prefix)
    {
        var bytes = UpdateServer.Bytes(size, size);
        var path = Path.Combine(_dir, "f.bin");
        File.WriteAllBytes(path, bytes.AsSpan(0, prefix).ToArray());
        using var hasher = new FileTailHasher();
        var random = new Random(size);
        // A buffer size of 1 turns off FileStream's own buffering, so the bytes are in the file
        // before `Advance` reports them. FileShare.Read lets the hasher read during the writing.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read, 1))
        {
            file.Seek(0, SeekOrigin.End);
            hasher.Begin(path);
            // The prefix was never written through this stream, so the hasher has to read it from
            // the file itself.
            hasher.Advance(prefix);
            for (var at = prefix; at < size;)
            {
                var count = Math.Min(random.Next(1, 20_000), size - at);
                file.Write(bytes, at, count);
                at += count;
                // Takes the total length, not the size of the chunk: after a prefix of 1000 and a
                // chunk of 500 it is given 1500.
                hasher.Advance(at);
            }
        }

        Assert.Equal(MD5.HashData(bytes), hasher.Complete(size));
    }

    [Fact]
    public void AFileShorterThanItsReportedLengthHasNoDigestAndTheHasherServesTheNextFile()
    {
        var path = Path.Combine(_dir, "short.bin");
        File.WriteAllBytes(path, UpdateServer.Bytes(100_000, 1));
        using var hasher = new FileTailHasher();
        hasher.Begin(path);
        hasher.Advance(100_000);

        // The file ends at 100,000 bytes, so the other 50,000 can never be read; the answer must
        // be null rather than a digest of the part or an endless wait.
        Assert.Null(hasher.Complete(150_000));

        // Released: the file can go, and the next one hashes as usual.
        File.Delete(path);
        var next = Path.Combine(_dir, "next.bin");
        var bytes = UpdateServer.Bytes(70_000, 2);
        File.WriteAllBytes(next, bytes);
        hasher.Begin(next);
        hasher.Advance(70_000);
        Assert.Equal(MD5.HashData(bytes), hasher.Complete(70_000));
    }

    [Fact]
    public void ACancelledFileIsReleasedAndBeginStartsAfresh()
    {
        var path = Path.Combine(_dir, "c.bin");
        var bytes = UpdateServer.Bytes(500_000, 3);
        File.WriteAllBytes(path, bytes);
        using var hasher = new FileTailHasher();
        hasher.Begin(path);
        hasher.Advance(300_000);
        hasher.Cancel();
        // A second cancel with no file open must do no harm.
        hasher.Cancel();
        Assert.Null(hasher.Complete(300_000));

        hasher.Begin(path);
        hasher.Advance(500_000);
        // The digest of all 500,000 bytes comes out right only if nothing hashed before the cancel
        // is carried over.
        Assert.Equal(MD5.HashData(bytes), hasher.Complete(500_000));
    }
}
