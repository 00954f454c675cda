/*
 * Covers the normal life of a resource bundle: writing, opening from file or memory, finding
 * assets by name and kind, sharing loaded objects, and unloading. The constructor writes a fresh
 * lobby bundle to a temporary directory for each test, and most tests open that file and compare
 * object identity to see what is cached. Open bundles are recorded in static state, which is why
 * the class joins a named collection and Dispose unloads everything before deleting the directory.
 * Asynchronous operations finish only when the test pumps the main thread.
 */
using System.Runtime.CompilerServices;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Bundles;
using static Marlow.Engine.Tests.Support.BundleFixtures;

namespace Marlow.Engine.Tests.Bundles;

[Collection(RunAlone.Name)]
public sealed class ResourceBundleTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly string _lobbyPath;

    public ResourceBundleTests()
    {
        _lobbyPath = _dir.File("lobby_ui.asset3d");
        Lobby().Write(_lobbyPath);
    }

    public void Dispose()
    {
        ResourceBundle.UnloadAll(true);
        _dir.Dispose();
    }

    [Fact]
    public void RoundTripListsLowerCaseNamesAndLoadsEveryKind()
    {
        var bundle = ResourceBundle.LoadFromFile(_lobbyPath);

        Assert.Equal("lobby_ui.asset3d", bundle.Name);
        Assert.False(bundle.IsSceneBundle);
        // The comparison is ordered, so the listing order is part of what is checked. Cutting by
        // Prefix.Length assumes the shared prefix, and the line after confirms only its first two
        // folders.
        Assert.Equal(
            ["prefab/main.json", "ui/icon.png", "ui/icon.txt", "atlas/common.png", "atlas/common.spriteatlas", "sound/click.wav", "lua/main.lua.bytes"],
            bundle.GetAllAssetNames().Select(n => n[Prefix.Length..]));
        Assert.All(bundle.GetAllAssetNames(), n => Assert.StartsWith("assets/resproject/", n));
        Assert.Equal("Texture2D", bundle.GetAssetKind(Full("UI/Icon.png")));

        Assert.Equal("{\"main\":true}", bundle.LoadAsset<TextAsset>(Full("Prefab/Main.json"))!.Text);
        var icon = bundle.LoadAsset<Texture2D>(Full("UI/Icon.png"))!;
        // The asset is called "Icon" although the listing is in lower case, so its name does not
        // come from the listed form.
        Assert.Equal(("Icon", 4, 3), (icon.Name, icon.Width, icon.Height));
        // Asking for a Sprite wraps the texture already loaded from the same PNG instead of
        // decoding a second one.
        Assert.Same(icon, bundle.LoadAsset<Sprite>(Full("UI/Icon.png"))!.Texture);
        var clip = bundle.LoadAsset<AudioClip>(Full("Sound/Click.wav"))!;
        Assert.Equal(("Click", 2, 2), (clip.Name, clip.Channels, clip.Samples));
        var atlas = bundle.LoadAsset<SpriteAtlas>(Full("Atlas/common.spriteatlas"))!;
        // The atlas finds its page through the same cache, so a direct load gives the identical
        // texture.
        Assert.Same(bundle.LoadAsset<Texture2D>(Full("Atlas/common.png")), atlas.GetSprite("dot")!.Texture);
        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>(Full("Lua/main.lua.bytes"))!.Text);
    }

    /// <summary>
    /// Case is ignored, and leading folders and the extension may be left out. A wrong extension
    /// does not rule a file out either: "main.prefab" still finds main.json, as no asset has that
    /// exact name.
    /// </summary>
    [Theory]
    [InlineData("assets/resproject/lobby/resources/prefab/main.json")]
    [InlineData("Assets/ResProject/Lobby/Resources/Prefab/Main.json")]
    [InlineData("assets/resproject/lobby/resources/prefab/main")]
    [InlineData("assets/resproject/lobby/resources/prefab/main.prefab")]
    [InlineData("prefab/main")]
    [InlineData("Prefab/Main.json")]
    [InlineData("main")]
    [InlineData("Main.json")]
    public void NamesAreAcceptedInFullWithoutExtensionAsPartialPathsAndBare(string name)
    {
        var bundle = ResourceBundle.LoadFromFile(_lobbyPath);
        Assert.Equal("{\"main\":true}", bundle.LoadAsset<TextAsset>(name)!.Text);
        // Contains has to agree with LoadAsset on each accepted spelling.
        Assert.True(bundle.Contains(name));
    }

    /// <summary>
    /// "icon" stands for both a PNG and a text file, and "common" for a PNG and an atlas. A
    /// specific kind selects the file that can supply it; with plain Asset a written extension
    /// decides, and without one the result is the PNG, which is also listed first. IsType demands
    /// the exact class, so a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData("icon", typeof(Texture2D), typeof(Texture2D))]
    [InlineData("icon", typeof(TextAsset), typeof(TextAsset))]
    [InlineData("icon.txt", typeof(Asset), typeof(TextAsset))]
    [InlineData("ui/icon", typeof(Asset), typeof(Texture2D))]
    [InlineData("common", typeof(SpriteAtlas), typeof(SpriteAtlas))]
    [InlineData("common", typeof(Sprite), typeof(Sprite))]
    [InlineData("common", typeof(Asset), typeof(Texture2D))]
    public void TheRequestedKindPicksAmongAssetsOfTheSameName(string name, Type requested, Type expected)
    {
        var asset = ResourceBundle.LoadFromFile(_lobbyPath).LoadAsset(name, requested);
        Assert.IsType(expected, asset);
    }

    /// <summary>
    /// Only the last extension counts as one. The file main.lua.bytes therefore answers to
    /// "main.lua" but not to "main", and "main.bytes" falls back to main.json.
    /// </summary>
    [Theory]
    [InlineData("main.lua", "return 1")]
    [InlineData("lua/main.lua", "return 1")]
    [InlineData("main.json", "{\"main\":true}")]
    [InlineData("main.bytes", "{\"main\":true}")]
    [InlineData("main", "{\"main\":true}")]
    public void AnExtensionWrittenRanksTheMatchingFileFirst(string name, string text)
    {
        var bundle = ResourceBundle.LoadFromFile(_lobbyPath);
        Assert.Equal(text, bundle.LoadAsset<TextAsset>(name)!.Text);
    }

    /// <summary>
    /// "con" is the tail of "icon" and "icon2" extends it, so a partial name must match whole path
    /// segments and not loose text.
    /// </summary>
    [Theory]
    [InlineData("prefab/missing")]
    [InlineData("icon2")]
    [InlineData("con")]
    [InlineData("")]
    public void NamesThatMatchNothingGiveNull(string name)
    {
        var bundle = ResourceBundle.LoadFromFile(_lobbyPath);
        Assert.Null(bundle.LoadAsset(name));
        Assert.False(bundle.Contains(name));
        // The name exists here, but no file called icon can supply an AudioClip; that gives null
        // too, not an exception.
        Assert.Null(bundle.LoadAsset<AudioClip>("icon"));
    }

    [Fact]
    public void LoadingTwiceGivesTheSameObjectUntilItIsUnused()
    {
        var bundle = ResourceBundle.LoadFromFile(_lobbyPath);
        var first = bundle.LoadAsset<TextAsset>("main")!;
        Assert.Same(first, bundle.LoadAsset<TextAsset>(Full("Prefab/Main.json")));

        // The asset is loaded in a separate method so that no local here keeps it alive; only a
        // weak reference comes back.
        var dropped = LoadAndForget(bundle, "icon.txt");
        var released = ResourceBundle.UnloadUnusedAssets().Released;
        Assert.True(released >= 1);
        Assert.False(dropped.TryGetTarget(out _));
        // Using first here also keeps it reachable during the release above, so it has to survive
        // as the cached object.
        Assert.Same(first, bundle.LoadAsset<TextAsset>("main"));
    }

    [Fact]
    public void UnloadAssetReleasesOneAssetSoTheNextLoadReadsItAgain()
    {
        var bundle = ResourceBundle.LoadFromFile(_lobbyPath);
        var first = bundle.LoadAsset<TextAsset>("main")!;
        var other = bundle.LoadAsset<TextAsset>("icon.txt")!;

        // Only this asset leaves the cache. The old object is marked but its text stays readable,
        // and the next load builds a new object.
        bundle.UnloadAsset(first);

        Assert.True(first.IsUnloaded);
        var again = bundle.LoadAsset<TextAsset>("main")!;
        Assert.NotSame(first, again);
        Assert.False(again.IsUnloaded);
        Assert.Equal(first.Text, again.Text);
        Assert.Same(other, bundle.LoadAsset<TextAsset>("icon.txt"));
        Assert.False(other.IsUnloaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadClosesTheBundleAndMarksItsAssetsOnlyWhenAsked(bool unloadAll)
    {
        var bundle = ResourceBundle.LoadFromFile(_lobbyPath);
        var text = bundle.LoadAsset<TextAsset>("main")!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("common")!;
        Assert.Contains(bundle, ResourceBundle.AllLoaded);

        bundle.Unload(unloadAll);

        Assert.False(bundle.IsLoaded);
        Assert.DoesNotContain(bundle, ResourceBundle.AllLoaded);
        Assert.Equal(unloadAll, text.IsUnloaded);
        Assert.Equal(unloadAll, atlas.IsUnloaded);
        // The sprite and its page texture were never requested by the test. They came in with the
        // atlas and must follow the same rule as assets loaded by name.
        Assert.Equal(unloadAll, atlas.GetSprite("dot")!.IsUnloaded);
        Assert.Equal(unloadAll, atlas.GetSprite("dot")!.Texture.IsUnloaded);
        Assert.Equal("{\"main\":true}", text.Text); // objects stay valid either way
        // Using a closed bundle is a caller's mistake and gives InvalidOperationException, unlike
        // the ResourceBundleException for files that cannot be opened.
        var e = Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("main"));
        Assert.Contains("unloaded", e.Message);
        bundle.Unload(true); // a second unload does nothing

        // A reopened bundle starts with an empty cache, even when the earlier objects were left
        // alive by Unload(false).
        var again = ResourceBundle.LoadFromFile(_lobbyPath);
        Assert.NotSame(text, again.LoadAsset<TextAsset>("main"));
    }

    [Fact]
    public void OpeningTheSameFileTwiceFailsAndKeepsTheFirst()
    {
        var first = ResourceBundle.LoadFromFile(_lobbyPath);

        // The path is spelled with "./", yet the message must contain the plain path, so two
        // spellings of one file count as the same file.
        var e = Assert.Throws<ResourceBundleException>(() => ResourceBundle.LoadFromFile(_dir.File("./lobby_ui.asset3d")));
        Assert.Contains(_lobbyPath, e.Message);
        Assert.Contains("already open", e.Message);

        var operation = ResourceBundle.LoadFromFileAsync(_lobbyPath);
        Pump.Until(operation);
        Assert.Null(operation.Bundle);
        Assert.Contains("already open", operation.Error);

        // The refused attempts must neither add a second registration nor close the bundle that
        // was there first.
        Assert.Equal([first], ResourceBundle.AllLoaded);
        Assert.NotNull(first.LoadAsset("main"));
    }

    [Fact]
    public void AnotherFileWithTheSameBundleNameIsRefused()
    {
        var copy = _dir.File("copy.asset3d");
        File.Copy(_lobbyPath, copy);
        ResourceBundle.LoadFromFile(_lobbyPath);

        // Bundle names must be unique as well as paths. The name comes from the index inside the
        // file, so the copy is still 'lobby_ui.asset3d' whatever the file is called.
        var e = Assert.Throws<ResourceBundleException>(() => ResourceBundle.LoadFromFile(copy));
        Assert.Contains(copy, e.Message);
        Assert.Contains("'lobby_ui.asset3d' is already open", e.Message);
        Assert.Single(ResourceBundle.AllLoaded);
    }

    [Fact]
    public void AsyncOpenRegistersAndCompletesOnlyOnTheMainThread()
    {
        var operation = ResourceBundle.LoadFromFileAsync(_lobbyPath);
        Thread.Sleep(200); // the worker finishes its part; nothing may be registered before the main thread runs
        Assert.False(operation.IsDone);
        Assert.Empty(ResourceBundle.AllLoaded);

        ResourceBundleOpenOperation? completed = null;
        // The handler is attached after the start, which is early enough because the operation
        // cannot complete before the main thread is pumped.
        operation.Completed += op => completed = (ResourceBundleOpenOperation)op;
        Pump.Until(operation);
        // One more pass over the main thread's queue runs a callback that was queued when the
        // operation completed.
        Marlow.Engine.Routines.MainThread.RunPending();

        Assert.NotNull(operation.Bundle);
        Assert.Null(operation.Error);
        Assert.Same(operation, completed);
        Assert.Equal([operation.Bundle], ResourceBundle.AllLoaded);

        var load = operation.Bundle.LoadAssetAsync<SpriteAtlas>("common");
        Pump.Until(load);
        // Asynchronous and direct loads share one cache.
        Assert.Same(operation.Bundle.LoadAsset<SpriteAtlas>("common"), load.Asset);
    }

    [Fact]
    public void TwoAsyncOpensOfOneFileInFlightOpenItOnce()
    {
        var a = ResourceBundle.LoadFromFileAsync(_lobbyPath);
        var b = ResourceBundle.LoadFromFileAsync(_lobbyPath);
        Pump.Until(a);
        Pump.Until(b);

        // Neither open is registered when the other starts, so the clash must be found when the
        // results are registered. Which one wins is left open: OfType drops the nulls, and exactly
        // one bundle and one error must remain.
        Assert.Single(new[] { a.Bundle, b.Bundle }.OfType<ResourceBundle>());
        Assert.Single(new[] { a.Error, b.Error }.OfType<string>(), m => m.Contains("already open"));
        Assert.Single(ResourceBundle.AllLoaded);
    }

    [Fact]
    public void SceneBundleOffersItsScenesOnlyWhileOpen()
    {
        var path = _dir.File("lobby_scene.asset3d");
        SceneBundle().Write(path);
        Assert.False(SceneSources.TryFind("LobbyHall", out _));

        var bundle = ResourceBundle.LoadFromFile(path);
        Assert.True(bundle.IsSceneBundle);
        Assert.Equal(["assets/resproject/lobby/scenes/lobbyhall.scene"], bundle.GetAllScenePaths());
        Assert.True(SceneSources.TryFind("LobbyHall", out var data));
        Assert.Equal("LobbyHall", data!.Name);
        Assert.Same(bundle, data.Resolver);

        // Even Unload(false), which leaves loaded assets usable, withdraws the scenes.
        bundle.Unload(false);
        Assert.False(SceneSources.TryFind("LobbyHall", out _));
    }

    [Fact]
    public void ReferencesReachAssetsOfDependencies()
    {
        var shared = new ResourceBundleWriter("lobby_common.asset3d");
        shared.Add("Assets/ResProject/Lobby/Resources/Shared/page.png", TestImages.Png(8, 8, TestImages.Distinct));
        shared.Write(_dir.File("lobby_common.asset3d"));

        // The dependency is given by bundle name, while the atlas points to its page by the full
        // asset path.
        var user = new ResourceBundleWriter("lobby_atlas.asset3d") { Dependencies = { "lobby_common.asset3d" } };
        user.Add("Assets/ResProject/Lobby/Resources/Atlas/far.spriteatlas", System.Text.Encoding.UTF8.GetBytes(
            SpriteAtlasDocument.Write("assets/resproject/lobby/resources/shared/page.png", [new SpriteAtlasEntry("x", new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f))])));
        user.Write(_dir.File("lobby_atlas.asset3d"));

        var atlasBundle = ResourceBundle.LoadFromFile(_dir.File("lobby_atlas.asset3d"));
        Assert.Equal(["lobby_common.asset3d"], atlasBundle.Dependencies);
        // A missing dependency does not stop the bundle from opening; it matters only when an
        // asset needs something from it.
        var e = Assert.Throws<AssetFormatException>(() => atlasBundle.LoadAsset<SpriteAtlas>("far"));
        Assert.Contains("was not found", e.Message);

        var common = ResourceBundle.LoadFromFile(_dir.File("lobby_common.asset3d"));
        // The same request succeeds once the dependency is open, so the earlier failure must not
        // be remembered. The page is the very object that the common bundle hands out.
        var atlas = atlasBundle.LoadAsset<SpriteAtlas>("far")!;
        Assert.Same(common.LoadAsset<Texture2D>("page"), atlas.GetSprite("x")!.Texture);
    }

    [Fact]
    public void BundlesOpenFromMemoryToo()
    {
        var bundle = ResourceBundle.LoadFromMemory(Lobby().ToArray());
        Assert.Equal("memory:lobby_ui.asset3d", bundle.FilePath);
        Assert.NotNull(bundle.LoadAsset<Texture2D>("icon"));
        // The second copy carries the same bundle name and is refused, just as with files.
        Assert.Throws<ResourceBundleException>(() => ResourceBundle.LoadFromMemory(Lobby().ToArray()));
    }

    [Fact]
    public void TheWriterIsDeterministicAndKeepsNamesUnderTheProjectFolder()
    {
        // Two separate writers must give equal bytes, so nothing that varies between runs, such as
        // the current time in a ZIP entry, may get into the output.
        Assert.Equal(Lobby().ToArray(), Lobby().ToArray());

        var writer = new ResourceBundleWriter("x");
        // Refused are a path outside the project folder, the folder itself with no file name, and
        // a path that differs from an earlier one only in case.
        Assert.Throws<ArgumentException>(() => writer.Add("Assets/Other/a.txt", []));
        Assert.Throws<ArgumentException>(() => writer.Add("assets/resproject/", []));
        writer.Add("Assets/ResProject/X/a.txt", []);
        Assert.Throws<ArgumentException>(() => writer.Add("assets/resproject/x/A.TXT", []));
    }

    /// <summary>
    /// Inlining could leave a strong reference in the caller's frame, and the asset would then
    /// survive the release.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<TextAsset> LoadAndForget(ResourceBundle bundle, string name) => new(bundle.LoadAsset<TextAsset>(name)!);
}
