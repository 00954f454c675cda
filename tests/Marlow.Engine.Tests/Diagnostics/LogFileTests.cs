/*
 * Exercises a log file that receives the lines sent to the static Log class from its construction
 * until it is disposed. The tests write through Log, call Flush or Dispose so that waiting lines
 * reach the disk, and then read the files back. Since Log is shared by the whole process, they
 * pick out their own lines by a random marker.
 */
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Tests.Diagnostics;

public sealed class LogFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    // Other tests log at the same time; only lines carrying this marker belong to the test.
    private readonly string _marker = "mark" + Guid.NewGuid().ToString("N")[..8];

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void LinesFromManyThreadsAllArriveOnceWithLevelAndStack()
    {
        using (var file = new LogFile(_dir.Path))
        {
            Parallel.For(0, 400, i => Log.Info($"{_marker} line {i} 中文"));
            Log.Warning($"{_marker} warned");
            Log.Exception($"{_marker} ctx", MakeException());
            Assert.True(file.Flush());
        }

        var text = File.ReadAllText(_dir.File("marlow.log"));
        var lines = text.Split('\n').Where(l => l.Contains(_marker)).ToList();
        // 400 parallel lines, one warning and one exception make 402. Stack trace lines carry no
        // marker and are not counted.
        Assert.Equal(402, lines.Count);
        // Cutting after "line " leaves the number and the Chinese text, so 400 distinct values
        // mean that no line was lost, doubled or mixed with another.
        Assert.Equal(400, lines.Where(l => l.Contains("[info] ")).Select(l => l[(l.IndexOf("line ") + 5)..]).Distinct().Count());
        Assert.Contains(lines, l => l.EndsWith("[warn] " + _marker + " warned"));
        var exception = lines.Single(l => l.Contains("[exception] "));
        Assert.Contains("InvalidOperationException: boom", exception);

        // The stack trace follows its line, indented.
        var after = text[(text.IndexOf(exception) + exception.Length + 1)..].Split('\n')[0];
        Assert.StartsWith("    at ", after);
        Assert.Contains(nameof(MakeException), after);
    }

    [Fact]
    public void RollsAtTheSizeLimitAndKeepsOnlyTheNewestFiles()
    {
        // Small enough to force dropping: the messages alone take 41 bytes each, about 12,300 for
        // 300 lines, while three files hold at most 6,144.
        const int maxBytes = 2048;
        // keepFiles counts the rolled files only; with the current game.log there are three.
        using (var file = new LogFile(_dir.Path, "game.log", maxBytes, keepFiles: 2))
        {
            for (var i = 0; i < 300; i++)
            {
                Log.Info($"{_marker} {i:D4} padding padding padding");
            }

            Assert.True(file.Flush());
        }

        var files = Directory.GetFiles(_dir.Path).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["game.1.log", "game.2.log", "game.log"], files);
        foreach (var f in files)
        {
            Assert.InRange(new FileInfo(_dir.File(f)).Length, 1, maxBytes);
        }

        // Oldest to newest: game.2, game.1, game; the numbers keep rising and end with the last line.
        var numbers = new[] { "game.2.log", "game.1.log", "game.log" }
            .SelectMany(f => File.ReadAllLines(_dir.File(f)))
            .Where(l => l.Contains(_marker))
            .Select(l => int.Parse(l.Split(' ')[4]))
            .ToList();
        // The number is the fifth piece when a line is split at spaces: three come before the
        // marker, which is the fourth. A change to the line prefix would break this parsing.
        Assert.Equal(299, numbers[^1]);
        Assert.Equal(numbers.Order(), numbers);
        Assert.Equal(numbers.Count, numbers.Distinct().Count());
        Assert.True(numbers[0] > 0, "the oldest lines should have been dropped");
    }

    [Fact]
    public void ARestartedLogAppendsToTheExistingFile()
    {
        foreach (var run in new[] { "first", "second" })
        {
            // Disposed at the end of each pass, so the first log is closed before the second opens
            // the same file.
            using var file = new LogFile(_dir.Path);
            Log.Info($"{_marker} {run}");
            Assert.True(file.Flush());
        }

        var lines = File.ReadAllLines(_dir.File("marlow.log")).Where(l => l.Contains(_marker)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("first", lines[0]);
        Assert.EndsWith("second", lines[1]);
    }

    [Fact]
    public void LinesAfterDisposeAreNotWritten()
    {
        var file = new LogFile(_dir.Path);
        Log.Info($"{_marker} before");
        // There is no Flush before this, so Dispose itself has to write out the waiting line.
        file.Dispose();
        Log.Info($"{_marker} after");

        var lines = File.ReadAllLines(_dir.File("marlow.log")).Where(l => l.Contains(_marker)).ToList();
        Assert.Single(lines);
    }

    private static Exception MakeException()
    {
        try
        {
            // The exception is really thrown, because .NET fills in the stack trace only then.
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }
}
