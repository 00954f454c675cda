/*
 * Takes a well-formed scene bundle, damages it in one named way and checks that opening it fails
 * with the file path and the cause in the message. A row of Damages gives the key, Damage turns
 * the key into bytes, and the test opens those bytes from disk, first directly and then
 * asynchronously. Open bundles and the scenes they offer are kept in static state, so the class
 * joins a named collection, and Dispose unloads whatever a failed test left open. A separate test
 * damages asset data instead, which shows up only when that asset is loaded or when contents are
 * verified at open.
 */
using System.IO.Compression;
using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using static Marlow.Engine.Tests.Support.BundleFixtures;

namespace Marlow.Engine.Tests.Bundles;

[Collection(RunAlone.Name)]
public sealed class DamagedBundleTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so this is built afresh. The damaging helpers work
    /// on slices or clones, which keeps it intact for the repaired copy written later in the same
    /// test.
    /// </summary>
    private readonly byte[] _good = SceneBundle().ToArray();

    public void Dispose()
    {
        // Bundles are unloaded before the directory goes, because a file still held open can block
        // deletion on Windows.
        ResourceBundle.UnloadAll(true);
        _dir.Dispose();
    }

    /// <summary>
    /// The first string must equal a case in Damage, or that method throws; the second is a part of
    /// the expected message. Adding a kind of damage means changing both places.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty file", "not a valid archive" },
        { "text file", "not a valid archive" },
        { "cut to 10 bytes", "not a valid archive" },
        { "cut in half", "not a valid archive" },
        { "last byte cut", "not a valid archive" },
        { "end record cut", "not a valid archive" },
        { "no index", "has no index entry 'bundle-index.json'" },
        { "index not json", "the index is not valid JSON" },
        { "index an array", "the index is not a JSON object" },
        { "index of a later format", "index format 2 (this player reads format 1)" },
        { "index without name", "index field name must be a string" },
        { "index with a name twice", "is empty, reserved or listed twice" },
        { "index lists a missing entry", "the index lists 'assets/resproject/lobby/scenes/gone.scene' but the archive has no such entry" },
        { "index entry damaged", "entry 'bundle-index.json' is damaged" },
        { "local header damaged", "entry 'assets/resproject/lobby/scenes/lobbyhall.scene' is damaged" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedBundleFailsToOpenNamingTheFileAndLeavesNothingBehind(string damage, string reason)
    {
        var path = _dir.File("lobby_scene.asset3d");
        File.WriteAllBytes(path, Damage(damage));

        var e = Assert.Throws<ResourceBundleException>(() => ResourceBundle.LoadFromFile(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
        AssertNothingRegistered();

        // The asynchronous way does not throw: a failure ends the operation with a null Bundle and
        // the message in Error.
        var operation = ResourceBundle.LoadFromFileAsync(path);
        Pump.Until(operation);
        Assert.Null(operation.Bundle);
        Assert.Contains(path, operation.Error);
        AssertNothingRegistered();

        // The file was released and not reserved: a repaired copy opens in its place.
        File.WriteAllBytes(path, _good);
        var bundle = ResourceBundle.LoadFromFile(path);
        Assert.True(SceneSources.TryFind("LobbyHall", out _));
        bundle.Unload(true);
    }

    [Fact]
    public void MissingFileFailsNamingIt()
    {
        var path = _dir.File("nowhere.asset3d");
        var e = Assert.Throws<ResourceBundleException>(() => ResourceBundle.LoadFromFile(path));
        Assert.Contains(path, e.Message);
        AssertNothingRegistered();
    }

    [Fact]
    public void DamagedAssetDataFailsAtLoadOrAtOpenWhenVerified()
    {
        var lobby = Lobby().ToArray();
        var png = TestImages.Png(4, 3, TestImages.Distinct);
        // The PNG must be generated with the same arguments as the one in the lobby bundle.
        // Otherwise IndexOf gives -1 and the flip lands in some unrelated byte near the start.
        var at = IndexOf(lobby, png) + png.Length / 2; // stored uncompressed, so the image bytes appear as they are
        // XOR with a nonzero value is certain to change the byte, while the length and the
        // archive's structure stay as they were.
        lobby[at] ^= 0x5A;
        var path = _dir.File("lobby_ui.asset3d");
        File.WriteAllBytes(path, lobby);

        var bundle = ResourceBundle.LoadFromFile(path);
        // A plain open does not notice the damage, and the undamaged entries still load.
        Assert.Equal("icon text", bundle.LoadAsset<TextAsset>("icon")!.Text);
        var e = Assert.Throws<ResourceBundleException>(() => bundle.LoadAsset<Texture2D>("ui/icon.png"));
        Assert.Contains(path, e.Message);
        Assert.Contains("'assets/resproject/lobby/resources/ui/icon.png' is damaged", e.Message);
        // Without this unload the next open would fail because the file is already open, not
        // because it is damaged.
        bundle.Unload(true);

        var verified = Assert.Throws<ResourceBundleException>(() => ResourceBundle.LoadFromFile(path, verifyContents: true));
        Assert.Contains("ui/icon.png' is damaged", verified.Message);
        Assert.Empty(ResourceBundle.AllLoaded);
    }

    private byte[] Damage(string damage)
    {
        // Only the index text of this writer is used, so the scene can be added with no bytes. The
        // replacements below rely on the exact spelling of that JSON, including the space after
        // each colon.
        var index = new ResourceBundleWriter("lobby_scene.asset3d") { IsSceneBundle = true };
        index.Add("Assets/ResProject/Lobby/Scenes/LobbyHall.scene", []);
        var goodIndex = index.BuildIndex().ToJson();
        var scene = Encoding.UTF8.GetBytes("{\"objects\":[]}");
        // Cases that zip an edited index alone also lack the listed scene, so the format and name
        // checks must come before the check for missing entries. The 22 bytes cut off are the size
        // of a ZIP end record without a comment.
        return damage switch
        {
            "empty file" => [],
            "text file" => Encoding.UTF8.GetBytes("<html>404 not found</html>"),
            "cut to 10 bytes" => _good[..10],
            "cut in half" => _good[..(_good.Length / 2)],
            "last byte cut" => _good[..^1],
            "end record cut" => _good[..^22],
            "no index" => Zip(("assets/resproject/lobby/scenes/lobbyhall.scene", scene)),
            "index not json" => Zip((BundleIndex.EntryName, Encoding.UTF8.GetBytes("{\"format\":1,")), ("assets/resproject/lobby/scenes/lobbyhall.scene", scene)),
            "index an array" => Zip((BundleIndex.EntryName, Encoding.UTF8.GetBytes("[1,2]"))),
            "index of a later format" => Zip((BundleIndex.EntryName, Encoding.UTF8.GetBytes(goodIndex.Replace("\"format\": 1", "\"format\": 2")))),
            "index without name" => Zip((BundleIndex.EntryName, Encoding.UTF8.GetBytes(goodIndex.Replace("\"name\": \"lobby_scene.asset3d\"", "\"name\": 5")))),
            "index with a name twice" => Zip(
                (BundleIndex.EntryName, Encoding.UTF8.GetBytes("""{"format":1,"name":"n","assets":[{"name":"a"},{"name":"a"}]}""")), ("a", [])),
            "index lists a missing entry" => Zip((BundleIndex.EntryName, Encoding.UTF8.GetBytes(goodIndex.Replace("lobbyhall", "gone")))),
            "index entry damaged" => FlipInside(_good),
            "local header damaged" => BreakLocalHeader(_good, "assets/resproject/lobby/scenes/lobbyhall.scene"),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
    }

    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        var output = new MemoryStream();
        // Disposing the archive writes its central directory, so the bytes are taken only after
        // this block.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // A ZipArchive in create mode allows one open entry at a time; the stream closes
                // at the end of each pass.
                using var stream = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(bytes);
            }
        }

        return output.ToArray();
    }

    // The index is deflated; a flipped bit inside its compressed bytes breaks either inflation or the checksum.
    private static byte[] FlipInside(byte[] bundle)
    {
        var copy = (byte[])bundle.Clone();
        var header = IndexOf(copy, Encoding.ASCII.GetBytes(BundleIndex.EntryName)); // first: the local header's name
        // The name has 17 characters, so with the name at h this changes byte h + 27. That is
        // inside the compressed data as long as the local header has no extra field.
        copy[header + BundleIndex.EntryName.Length + 10] ^= 0x01;
        return copy;
    }

    /// <summary>
    /// The central directory stays whole, so the archive still lists the entry and the error can
    /// name it instead of calling the whole archive invalid.
    /// </summary>
    private static byte[] BreakLocalHeader(byte[] bundle, string entryName)
    {
        var copy = (byte[])bundle.Clone();
        var name = IndexOf(copy, Encoding.ASCII.GetBytes(entryName)); // the local header comes before the central one
        copy[name - 30] = (byte)'X'; // the "PK\x03\x04" signature begins 30 bytes before the name
        return copy;
    }

    /// <summary>
    /// Gives the first match, or -1 when there is none.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    private static void AssertNothingRegistered()
    {
        Assert.Empty(ResourceBundle.AllLoaded);
        Assert.False(SceneSources.TryFind("LobbyHall", out _));
    }
}
