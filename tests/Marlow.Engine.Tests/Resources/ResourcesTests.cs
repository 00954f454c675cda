using System.Runtime.CompilerServices;
using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.Tests.Support;
using BuiltIn = Marlow.Engine.Resources.Resources;

namespace Marlow.Engine.Tests.Resources;

[Collection(EngineGlobals.Name)]
public sealed class ResourcesTests : IDisposable
{
    private readonly TempDirectory _root = new();

    public ResourcesTests()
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
        Write("Atlas/common.spriteatlas", SpriteAtlasDocument.Write("common.png", [new SpriteAtlasEntry("dot", new SpriteRect(2, 2, 4, 4), (0.5f, 0.5f))]));
        Write("Scenes/Lobby.scene", "{\"objects\":[]}");
        BuiltIn.AddRoot(_root.Path);
    }

    public void Dispose()
    {
        BuiltIn.RemoveRoot(_root.Path);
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
        Assert.Equal(text, BuiltIn.Load<TextAsset>(path)!.Text);
    }

    [Fact]
    public void TheCaseAsWrittenWinsOverAnotherSpelling()
    {
        Write("Case/Name.txt", "upper");
        Write("Case/name.txt", "lower");
        BuiltIn.Refresh();
        Assert.Equal("upper", BuiltIn.Load<TextAsset>("Case/Name")!.Text);
        Assert.Equal("lower", BuiltIn.Load<TextAsset>("Case/name")!.Text);
    }

    [Fact]
    public void TheRequestedKindChoosesBetweenFilesOfTheSameName()
    {
        Assert.Equal("icon text", BuiltIn.Load<TextAsset>("Icon")!.Text);
        Assert.Equal(1, BuiltIn.Load<Texture2D>("Icon")!.Width);
        Assert.IsType<Texture2D>(BuiltIn.Load("Icon")); // an image as any asset is a texture
        Assert.Null(BuiltIn.Load<AudioClip>("Icon"));
        Assert.Null(BuiltIn.Load<TextAsset>("Prefab/Missing"));
    }

    [Fact]
    public void ImagesLoadAsTexturesAndAsSpritesSharingPixels()
    {
        var texture = BuiltIn.Load<Texture2D>("map/12/bg")!;
        var sprite = BuiltIn.Load<Sprite>("map/12/bg")!;

        Assert.Equal("bg", texture.Name);
        Assert.Same(texture, sprite.Texture);
        Assert.Same(texture, BuiltIn.Load<Texture2D>("map/12/bg"));
        Assert.Equal((0.04f, 0.03f), sprite.Size);
    }

    [Fact]
    public void AtlasFindsItsTextureBesideIt()
    {
        var atlas = BuiltIn.Load<SpriteAtlas>("Atlas/common")!;
        var dot = atlas.GetSprite("dot")!;
        Assert.Same(BuiltIn.Load<Texture2D>("Atlas/common"), dot.Texture);
        Assert.Equal(new SpriteRect(2, 2, 4, 4), dot.Rect);
    }

    [Fact]
    public void LoadAllTakesTheFolderAndItsSubFolders()
    {
        var texts = BuiltIn.LoadAll<TextAsset>("Data");
        Assert.Equal(["a", "b"], texts.Select(t => t.Text).Order());
        Assert.Equal(3, BuiltIn.LoadAll("Data", typeof(Asset)).Length);
    }

    [Fact]
    public void ALaterRootIsSearchedFirst()
    {
        using var other = new TempDirectory();
        File.WriteAllText(other.File("Icon.txt"), "override");
        BuiltIn.AddRoot(other.Path);
        try
        {
            Assert.Equal("override", BuiltIn.Load<TextAsset>("Icon")!.Text);
            Assert.Equal(other.Path, BuiltIn.Roots[0]);
        }
        finally
        {
            BuiltIn.RemoveRoot(other.Path);
        }

        Assert.Equal("icon text", BuiltIn.Load<TextAsset>("Icon")!.Text);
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
        var kept = BuiltIn.Load<TextAsset>("Data/a")!;
        var dropped = LoadAndForget("Data/Deep/b");

        var result = BuiltIn.UnloadUnusedAssets();

        Assert.True(result.IsDone);
        Assert.True(result.Released >= 1);
        Assert.False(dropped.TryGetTarget(out _));
        Assert.Same(kept, BuiltIn.Load<TextAsset>("Data/a"));
    }

    [Fact]
    public void UnloadAssetMarksItAndTheNextLoadIsANewObject()
    {
        var first = BuiltIn.Load<TextAsset>("Prefab/QOV")!;
        BuiltIn.UnloadAsset(first);
        Assert.True(first.IsUnloaded);
        var second = BuiltIn.Load<TextAsset>("Prefab/QOV")!;
        Assert.NotSame(first, second);
        Assert.False(second.IsUnloaded);
    }

    [Fact]
    public void AsyncLoadCompletesOnTheMainThreadQueue()
    {
        var operation = BuiltIn.LoadAsync<Texture2D>("map/12/bg");
        Pump.Until(operation);
        Assert.Same(BuiltIn.Load<Texture2D>("map/12/bg"), operation.Asset);
        Assert.Null(operation.Error);

        var missing = BuiltIn.LoadAsync<Texture2D>("map/none");
        Pump.Until(missing);
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);
    }

    [Fact]
    public void ADamagedImageFailsNamingTheFile()
    {
        Write("Broken/bad.png", "this is not a png");
        BuiltIn.Refresh();
        var e = Assert.Throws<AssetFormatException>(() => BuiltIn.Load<Texture2D>("Broken/bad"));
        Assert.Contains("Broken/bad.png", e.Message);

        var operation = BuiltIn.LoadAsync<Texture2D>("Broken/bad");
        Pump.Until(operation);
        Assert.Null(operation.Asset);
        Assert.Contains("Broken/bad.png", operation.Error);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<TextAsset> LoadAndForget(string path) => new(BuiltIn.Load<TextAsset>(path)!);

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes)
    {
        var path = _root.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
