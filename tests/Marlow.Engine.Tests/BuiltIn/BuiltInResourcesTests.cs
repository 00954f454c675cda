using System.Runtime.CompilerServices;
using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.BuiltIn;

namespace Marlow.Engine.Tests.BuiltIn;

[Collection(RunAlone.Name)]
public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly TempDirectory _root = new();

    public BuiltInResourcesTests()
    {
        Write("Prefab/ForcedUpdating.json", "{\"dialog\":\"update\"}");
        Write("Prefab/QOV.txt", "qov");
        Write("Data/a.txt", "a");
        Write("Data/Deep/b.bytes", "b");
        Write("Data/c.png", TestImages.Png(2, 2, TestImages.Distinct));
        Write("map/12/bg.png", TestImages.Png(4, 3, TestImages.Distinct));
        Write("Icon.png", TestImages.Png(1, 1, TestImages.Distinct));
        Write("Icon.txt", "icon text");
        Write("Atlas/common.png", TestImages.Png(8, 8, TestImages.Distinct));
        Write("Atlas/common.spriteatlas", SpriteAtlasDocument.Write("common.png", [new SpriteAtlasEntry("dot", new Rect(2, 2, 4, 4), new Vector2(0.5f, 0.5f))]));
        Write("Scenes/Lobby.scene", "{\"objects\":[]}");
        BuiltInResources.AddRoot(_root.Path);
    }

    public void Dispose()
    {
        BuiltInResources.RemoveRoot(_root.Path);
        _root.Dispose();
    }

    [Theory]
    [InlineData("Prefab/ForcedUpdating", "{\"dialog\":\"update\"}")]
    [InlineData("prefab/QOV", "qov")]
    [InlineData("PREFAB/qov", "qov")]
    [InlineData("/Data\\a", "a")]
    [InlineData("Data/a.txt", "a")]
    [InlineData("Data/Deep/b", "b")]
    public void TextIsFoundByPathWithoutExtensionInAnyCase(string path, string text)
    {
        Assert.Equal(text, BuiltInResources.Load<TextAsset>(path)!.Text);
    }

    [Fact]
    public void TheCaseAsWrittenWinsOverAnotherSpelling()
    {
        Write("Case/Name.txt", "upper");
        Write("Case/name.txt", "lower");
        BuiltInResources.Refresh();
        Assert.Equal("upper", BuiltInResources.Load<TextAsset>("Case/Name")!.Text);
        Assert.Equal("lower", BuiltInResources.Load<TextAsset>("Case/name")!.Text);
    }

    [Fact]
    public void TheRequestedKindChoosesBetweenFilesOfTheSameName()
    {
        Assert.Equal("icon text", BuiltInResources.Load<TextAsset>("Icon")!.Text);
        Assert.Equal(1, BuiltInResources.Load<Texture2D>("Icon")!.Width);
        Assert.IsType<Texture2D>(BuiltInResources.Load("Icon")); // an image as any asset is a texture
        Assert.Null(BuiltInResources.Load<AudioClip>("Icon"));
        Assert.Null(BuiltInResources.Load<TextAsset>("Prefab/Missing"));
    }

    [Fact]
    public void ImagesLoadAsTexturesAndAsSpritesSharingPixels()
    {
        var texture = BuiltInResources.Load<Texture2D>("map/12/bg")!;
        var sprite = BuiltInResources.Load<Sprite>("map/12/bg")!;

        Assert.Equal("bg", texture.Name);
        Assert.Same(texture, sprite.Texture);
        Assert.Same(texture, BuiltInResources.Load<Texture2D>("map/12/bg"));
        Assert.Equal(new Vector2(0.04f, 0.03f), sprite.Size);
    }

    [Fact]
    public void AtlasFindsItsTextureBesideIt()
    {
        var atlas = BuiltInResources.Load<SpriteAtlas>("Atlas/common")!;
        var dot = atlas.GetSprite("dot")!;
        Assert.Same(BuiltInResources.Load<Texture2D>("Atlas/common"), dot.Texture);
        Assert.Equal(new Rect(2, 2, 4, 4), dot.Rect);
    }

    [Fact]
    public void LoadAllTakesTheFolderAndItsSubFolders()
    {
        var texts = BuiltInResources.LoadAll<TextAsset>("Data");
        Assert.Equal(["a", "b"], texts.Select(t => t.Text).Order());
        Assert.Equal(3, BuiltInResources.LoadAll("Data", typeof(Asset)).Length);
    }

    [Fact]
    public void ALaterRootIsSearchedFirst()
    {
        using var other = new TempDirectory();
        File.WriteAllText(other.File("Icon.txt"), "override");
        BuiltInResources.AddRoot(other.Path);
        try
        {
            Assert.Equal("override", BuiltInResources.Load<TextAsset>("Icon")!.Text);
            Assert.Equal(other.Path, BuiltInResources.Roots[0]);
        }
        finally
        {
            BuiltInResources.RemoveRoot(other.Path);
        }

        Assert.Equal("icon text", BuiltInResources.Load<TextAsset>("Icon")!.Text);
    }

    [Fact]
    public void ScenesUnderScenesAreOfferedToTheSceneManager()
    {
        Assert.True(SceneSources.TryFind("Lobby", out var data));
        Assert.Equal("Lobby", data!.Name);
        Assert.Equal("{\"objects\":[]}", Encoding.UTF8.GetString(data.Bytes));
        Assert.False(SceneSources.TryFind("Nowhere", out _));
    }

    [Fact]
    public void UnusedAssetsAreReleasedAndUsedOnesKept()
    {
        var kept = BuiltInResources.Load<TextAsset>("Data/a")!;
        var dropped = LoadAndForget("Data/Deep/b");

        var result = BuiltInResources.UnloadUnusedAssets();

        Assert.True(result.IsDone);
        Assert.True(result.Released >= 1);
        Assert.False(dropped.TryGetTarget(out _));
        Assert.Same(kept, BuiltInResources.Load<TextAsset>("Data/a"));
    }

    [Fact]
    public void UnloadAssetMarksItAndTheNextLoadIsANewObject()
    {
        var first = BuiltInResources.Load<TextAsset>("Prefab/QOV")!;
        BuiltInResources.UnloadAsset(first);
        Assert.True(first.IsUnloaded);
        var second = BuiltInResources.Load<TextAsset>("Prefab/QOV")!;
        Assert.NotSame(first, second);
        Assert.False(second.IsUnloaded);
    }

    [Fact]
    public void AsyncLoadCompletesOnTheMainThreadQueue()
    {
        var operation = BuiltInResources.LoadAsync<Texture2D>("map/12/bg");
        Pump.Until(operation);
        Assert.Same(BuiltInResources.Load<Texture2D>("map/12/bg"), operation.Asset);
        Assert.Null(operation.Error);

        var missing = BuiltInResources.LoadAsync<Texture2D>("map/none");
        Pump.Until(missing);
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);
    }

    [Fact]
    public void ADamagedImageFailsNamingTheFile()
    {
        Write("Broken/bad.png", "this is not a png");
        BuiltInResources.Refresh();
        var e = Assert.Throws<AssetFormatException>(() => BuiltInResources.Load<Texture2D>("Broken/bad"));
        Assert.Contains("Broken/bad.png", e.Message);

        var operation = BuiltInResources.LoadAsync<Texture2D>("Broken/bad");
        Pump.Until(operation);
        Assert.Null(operation.Asset);
        Assert.Contains("Broken/bad.png", operation.Error);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<TextAsset> LoadAndForget(string path) => new(BuiltInResources.Load<TextAsset>(path)!);

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes)
    {
        var path = _root.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
