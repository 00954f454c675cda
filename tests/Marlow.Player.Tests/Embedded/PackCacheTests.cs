/*
 * Checks when PackCache.Ensure packs a content folder anew and when it hands back the pack already
 * in the cache. The tests call it on one TinyContent, changing an input, the key or a cached file
 * between calls. PackedNow tells whether work was done and HotfixVersion whether what is served
 * differs; the first can be true while the second stays the same. The Ensure helper keeps the key
 * and folders fixed, so a different result comes from the step in between.
 */
using Marlow.Player.Embedded;
using Marlow.Tools.Packing;

namespace Marlow.Player.Tests.Embedded;

public sealed class PackCacheTests : IDisposable
{
    private const string Key = "Tk4-cache.Key-z1";
    private readonly TinyContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_missing_pack_is_made_and_then_reused_while_the_inputs_stay_the_same()
    {
        var first = Ensure();
        // Taken between the two calls: a second pack that wrote the same bytes again would still
        // move this time.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(first.Folder, "files.txt"));
        var second = Ensure();

        Assert.True(first.PackedNow);
        Assert.False(second.PackedNow);
        Assert.Equal(first.HotfixVersion, second.HotfixVersion);
        Assert.StartsWith("2.0.5-", first.HotfixVersion);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(second.Folder, "files.txt")));
        Assert.True(File.Exists(Path.Combine(first.Folder, "Android", "lobby_ui.asset3d")));
        Assert.True(File.Exists(Path.Combine(first.Folder, Packer.PackagedFolder, "data.zip")));
    }

    /// <summary>
    /// The last value says whether the hotfix version must change too. Laying out modules.json
    /// differently changes its text, so it is packed again, but the version stays the same and the
    /// value is false.
    /// </summary>
    public static TheoryData<string, Action<TinyContent>, bool> Changes => new()
    {
        { "a script's text", c => c.Write("lua/FrameWork/Base/BaseRequire.lua", "Booted = 2\n"), true },
        { "a new resource", c => c.Write("res/Lobby/Resources/UI/more.txt", "x"), true },
        { "an image recipe", c => c.Write("images.json", """{ "images": [ { "file": "res/Lobby/Resources/UI/dot.png", "width": 8, "height": 8, "draw": [ { "circle": [4, 4, 2] } ] } ] }"""), true },
        { "the module list's layout only", c => c.Write("modules.json", """
            { "resVersion": "2.0.5", "modules": [ { "id": 1, "luapackage": "package_lobby", "files": ["framework", "package_lobby", "lobby_ui"] } ],
              "packaged": [] }
            """), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changed_inputs_are_packed_again_and_the_version_follows_what_is_served(string change, Action<TinyContent> apply, bool servedChanges)
    {
        var before = Ensure();

        apply(_content);
        var after = Ensure();

        Assert.True(after.PackedNow, change);
        Assert.Equal(servedChanges, before.HotfixVersion != after.HotfixVersion);
    }

    [Fact]
    public void Another_scramble_key_packs_again()
    {
        var before = Ensure();

        // The content is untouched and the key alone differs, so both the new pack and the new
        // version come from the key.
        var after = PackCache.Ensure(new PackOptions(_content.Content, "unused", "Other-key.16char"), _content.Cache, TextWriter.Null);

        Assert.True(after.PackedNow);
        Assert.NotEqual(before.HotfixVersion, after.HotfixVersion);
    }

    [Fact]
    public void A_failed_pack_keeps_nothing_that_looks_current_and_the_next_start_packs_again()
    {
        Ensure();
        _content.Write("lua/package_lobby/mconfig.json", """{"init":"Missing"}""");

        var failure = Assert.Throws<PackException>(() => Ensure());
        Assert.Contains(failure.Problems, p => p.Contains("Missing", StringComparison.Ordinal));
        // The first Ensure succeeded, so a hash file left behind here would let a later start take
        // the cache for current.
        Assert.False(File.Exists(Path.Combine(_content.Cache, PackCache.HashFileName)));

        _content.Write("lua/package_lobby/mconfig.json", """{"init":"LobbyInit"}""");
        Assert.True(Ensure().PackedNow);
    }

    [Fact]
    public void A_pack_whose_manifests_were_removed_is_made_again()
    {
        var first = Ensure();
        // The inputs stay as they were, so an unchanged hash is not enough for reuse: the manifest
        // must exist as well.
        File.Delete(Path.Combine(first.Folder, "files.txt"));

        Assert.True(Ensure().PackedNow);
        Assert.True(File.Exists(Path.Combine(first.Folder, "files.txt")));
    }

    [Fact]
    public void The_key_is_never_written_into_the_cache()
    {
        Ensure();

        foreach (var file in Directory.EnumerateFiles(_content.Cache, "*", SearchOption.AllDirectories))
        {
            Assert.DoesNotContain(Key, File.ReadAllText(file), StringComparison.Ordinal);
        }
    }

    private CachedPack Ensure() =>
        PackCache.Ensure(new PackOptions(_content.Content, "unused", Key), _content.Cache, TextWriter.Null);
}
