using System.Diagnostics;
using Marlow.Player.Development;

namespace Marlow.Player.Tests.Development;

public sealed class ContentWatcherTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-watch-").FullName;

    [Fact]
    public void ASavedBatchIsTakenOnceItSettlesWithoutHiddenOrTemporaryFiles()
    {
        Directory.CreateDirectory(Path.Combine(_root, "lua", "Lobby"));
        using var watcher = new ContentWatcher(_root) { Settle = TimeSpan.FromMilliseconds(100) };
        var before = Stopwatch.GetTimestamp();

        File.WriteAllText(Path.Combine(_root, "lua", "Lobby", "LobbyPanel.lua"), "return {}");
        File.WriteAllText(Path.Combine(_root, "lua", "Lobby", ".LobbyPanel.lua.swp"), "editor");
        var temporary = Path.Combine(_root, "lua", "Lobby", "4913");
        File.WriteAllText(temporary, "");
        File.Delete(temporary);
        File.WriteAllText(Path.Combine(_root, "modules.json~"), "backup");

        var batch = WaitForBatch(watcher);
        Assert.Equal(["lua/Lobby/LobbyPanel.lua"], batch.Paths.Where(p => p != "lua/Lobby"));
        Assert.True(batch.FirstChange >= before);
        Assert.Null(watcher.TakeSettled());
    }

    [Fact]
    public void ADeletedFileOfTheFolderIsAChange()
    {
        var file = Path.Combine(_root, "images.json");
        File.WriteAllText(file, "{}");
        using var watcher = new ContentWatcher(_root) { Settle = TimeSpan.FromMilliseconds(100) };

        File.Delete(file);

        Assert.Equal(["images.json"], WaitForBatch(watcher).Paths);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static (IReadOnlyList<string> Paths, long FirstChange) WaitForBatch(ContentWatcher watcher)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (watcher.TakeSettled() is { } batch)
            {
                return batch;
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException("no batch of changes within 10 s");
    }
}
