using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>
/// The per-module update lists built through the suffix index are those of the plain rule (every outdated file,
/// in file-list order, whose bare name ends with the entry's name), on random manifests whose names share
/// endings, repeat and nest inside each other.
/// </summary>
[Collection(ShellGlobals.Name)]
public sealed class ManifestIndexTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheIndexGivesTheListsOfThePlainRule(int seed)
    {
        using var fx = new ManifestFixture();
        var random = new Random(seed);
        string[] pieces = ["a", "b", "ab", "ba", "_", ".asset3d", "lua", "ui", "资"];
        string Name(int parts) => string.Concat(Enumerable.Range(0, parts).Select(_ => pieces[random.Next(pieces.Length)]));

        var listed = Enumerable.Range(0, random.Next(50, 400)).Select(_ => Name(random.Next(1, 5))).ToList();
        fx.Store("files.txt", string.Concat(listed.Select((n, i) => $"/Android/{n}|T{i % 3}|{"content".Length}\n")));
        foreach (var name in listed.Distinct().Where(_ => random.Next(3) == 0))
        {
            fx.PlaceFile(name);
            fx.Installed(name, "T0");
        }

        var modules = Enumerable.Range(1, random.Next(2, 12)).Select(id => (Id: id, Entries: Enumerable.Range(0, random.Next(0, 8))
            .Select(_ => (Name: random.Next(4) == 0 ? listed[random.Next(listed.Count)] : Name(random.Next(1, 3)), Lua: random.Next(2))).ToArray())).ToArray();
        fx.Store("gamelist.json", new GameList
        {
            gameitem = [.. modules.Select(m => new GameItem { id = m.Id, file = [.. m.Entries.Select(e => new FileDetail { name = e.Name, lua = e.Lua })] })],
        }.ToString());

        LoadConfigFiles.Init();

        var outdated = LoadConfigFiles.updateFilesTxt;
        foreach (var (id, entries) in modules)
        {
            var expected = new List<FileItem>();
            foreach (var entry in entries)
            {
                expected.AddRange(outdated.Where(f => f.fileName.EndsWith(entry.Name, StringComparison.Ordinal)));
            }

            Assert.Equal(expected.Count > 0, LoadConfigFiles.CheckNeedUpdate(id));
            Assert.Equal(expected, LoadConfigFiles.CheckUpdateList(id) ?? []);
        }

        // The flag of a shared item is set by the last entry that takes it.
        foreach (var item in outdated)
        {
            var last = modules.SelectMany(m => m.Entries).LastOrDefault(e => item.fileName.EndsWith(e.Name, StringComparison.Ordinal));
            if (last != default)
            {
                Assert.Equal(last.Lua == 1, item.isLua);
            }
        }

    }
}
