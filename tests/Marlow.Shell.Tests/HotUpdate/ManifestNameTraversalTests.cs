using Marlow.Engine.Bundles;
using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Tests.LuaBridge.Support;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>
/// File and bundle names in gamelist.json and spriteAtlas.txt come from the update server. Whether they arrive in
/// a fetched manifest, sit in a stored copy or reach the module loader directly, none opens, deletes or names a
/// file outside the download directory; a bundle placed where such a name leads stays untouched.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class ManifestNameTraversalTests : IDisposable
{
    private readonly ModuleWorld _world = new();

    public static TheoryData<string> Names =>
    [
        "../outside.asset3d",
        "../../outside.asset3d",
        "../../../../outside/x.asset3d",
        "sub/../../outside.asset3d",
        "/tmp/outside.asset3d",
        "..",
        ".",
        "..\\outside.asset3d",
        "C:outside.asset3d",
        "c:/outside.asset3d",
        "outside.asset3d:stream",
        "out\u0000side.asset3d",
        "out\u0001side.asset3d",
        "%2e%2e/outside.asset3d",
        "",
    ];

    public void Dispose() => _world.Dispose();

    [Theory]
    [MemberData(nameof(Names))]
    public void AGameListNameThatLeavesTheDownloadDirectoryOpensAndDeletesNothing(string name)
    {
        AppConfig.ResBundleMode = true;
        var bait = PlaceBait(name);
        var gameList = ModuleWorld.Module(2, "", "", (name, 0));
        var text = new GameList { gameitem = [ModuleWorld.Module(1), gameList] }.ToString();

        // Fetched: the manifest is refused. Stored (an older copy): the list is not used.
        Assert.NotNull(ManifestCheck.Problem(ManifestNames.GameListJson, text));
        Preferences.SetString(ManifestNames.GameListJson, text);
        LoadConfigFiles.Init();
        Assert.Null(LoadConfigFiles.gamelist);

        // Handed to the loaders directly.
        var openBefore = ResourceBundle.AllLoaded;
        ModuleWorld.UseGameList(ModuleWorld.Module(1), gameList);
        var done = false;
        _world.Loader.LoadIntoMoudle(2, () => done = true);
        _world.RunUntil(() => done, "the module load");
        MoudleManager.DeleteMoudleFile(2);

        Assert.All(ResourceBundle.AllLoaded.Except(openBefore), b => Assert.StartsWith(Path.GetFullPath(_world.Host.BundleDirectory), b.FilePath, StringComparison.Ordinal));
        if (bait != null)
        {
            Assert.True(File.Exists(bait), bait + " was deleted");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void AnAtlasBundleNameThatLeavesTheDownloadDirectoryIsNotMapped(string name)
    {
        var text = "icons|" + name + "\n";

        Assert.NotNull(ManifestCheck.Problem(ManifestNames.SpriteAtlasTxt, text));
        Preferences.SetString(ManifestNames.SpriteAtlasTxt, text + "fight|fight_ui.asset3d\n");
        LoadConfigFiles.Init();
        Assert.Null(LoadConfigFiles.GetSpriteAtlasBundleName("icons"));
        Assert.Equal("fight_ui.asset3d", LoadConfigFiles.GetSpriteAtlasBundleName("fight"));
    }

    [Theory]
    [InlineData("lobby.asset3d")]
    [InlineData("...")]
    [InlineData("x..y.asset3d")]
    [InlineData("资源.asset3d")]
    public void OrdinaryNamesAreUsed(string name)
    {
        var text = new GameList { gameitem = [ModuleWorld.Module(1, "", "", (name, 0))] }.ToString();

        Assert.Null(ManifestCheck.Problem(ManifestNames.GameListJson, text));
        Assert.Null(ManifestCheck.Problem(ManifestNames.SpriteAtlasTxt, "icons|" + name + "\n"));
    }

    // A valid bundle where a naive join of the download directory and the name would land, when that is a
    // place a test may write to (inside the world's own folder).
    private string? PlaceBait(string name)
    {
        if (name.Length == 0 || name.Any(char.IsControl))
        {
            return null;
        }

        var target = Path.GetFullPath(_world.Host.BundleDirectory + name.ToLowerInvariant());
        if (!target.StartsWith(_world.Host.Root, StringComparison.Ordinal) || Directory.Exists(target))
        {
            return null;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        new ResourceBundleWriter("bait").Add("Assets/ResProject/bait.txt", [1, 2, 3]).Write(target);
        return target;
    }
}
