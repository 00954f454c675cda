/*
 * Drives AsyncImageDownload from Lua and from C#, with a local web server as the CDN and the real
 * file system as the cache. In the first class a test places its files on the server, calls Start
 * to bring up the managers and the Lua event handler, then calls Set and runs frames until events,
 * sprites or log lines appear. The second class kills a child process while it stores an image,
 * then uses the same folder from this process to see that the image is fetched anew.
 */
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using Marlow.Lua.Runtime;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net;

/// <summary>The image download cache as the Lua game uses it, against a local content server.</summary>
[Collection(RunAlone.Name)]
public sealed class AsyncImageDownloadTests : IAsyncLifetime
{
    private LocalWebServer _server = null!;
    private LuaHostWorld _world = null!;
    /// <summary>
    /// This and _cache are set only by Start, so a test must call it before Set, Events or Cached.
    /// </summary>
    private LuaEnvironment _lua = null!;
    private AsyncImageDownload _cache = null!;

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
        _world = new LuaHostWorld();
        _world.WriteScript("FrameWork/Base/BaseRequire.lua", "");
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>The registry's managers as far as the cache needs them (the UI manager finds "CanvasSys" when one exists), and the script's handler.</summary>
    private void Start()
    {
        // Init and StartGame must come first: the cache and LuaManager.Instance are read from what
        // they set up.
        GameManager.Instance.Init();
        GameManager.Instance.StartGame();
        _cache = GameManager.Instance.AsyncImage!;
        _lua = _world.Lua(LuaManager.Instance!);
        _world.RunFrames(1);
        // The script below copies this global into GameConfig.CdnAssetUrl, so it is set first.
        _lua.SetGlobal("cdn", _server.Url("/cdn"));
        // Each event becomes one line of address, finish flag, error in brackets and path. An
        // event without a path therefore ends in a space, as in "/banner/a.jpg false [] ".
        _lua.DoString("""
            Host.GameConfig.CdnAssetUrl = cdn
            cache = Host.AsyncImageDownload.Instance
            events = {}
            cache.DownloadComplate:Add(function(sender, e)
              assert(sender == cache)
              events[#events + 1] = e.SourceUrl .. ' ' .. tostring(e.IsFinish) .. ' [' .. e.ErrMsg .. '] ' .. e.SaveFilePath
            end)
            """);
    }

    /// <summary>
    /// Gives PNG bytes whatever name they are served under, so a .jpg address on the server still
    /// delivers a PNG.
    /// </summary>
    private static byte[] Picture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color(x / (float)width, y / (float)height, 0.5f, 1f));
            }
        }

        return texture.EncodeToPNG();
    }

    private static Image NewImage(string name)
    {
        var image = new SceneObject(name).AddComponent<Image>();
        // Starts fully transparent, so a test can see that showing the picture also sets the
        // colour.
        image.Color = new Color(0f, 0f, 0f, 0f);
        return image;
    }

    /// <summary>
    /// Passes the arguments through Lua globals, so the call takes the script's route; a C# null
    /// arrives as nil.
    /// </summary>
    private void Set(string? url, Image? image)
    {
        _lua.SetGlobal("url", url);
        _lua.SetGlobal("image", image);
        _lua.DoString("cache:SetAsyncImage(url, image)");
    }

    /// <summary>
    /// Lists are joined with '|' to come back as one string, which works as long as no address or
    /// path contains that sign. No events give an empty array, because empty parts are dropped.
    /// </summary>
    private string[] Events => ((string)_lua.DoString("return table.concat(events, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// SavePath has no slash at its end, so the address must bring its own leading one.
    /// </summary>
    private string Cached(string url) => _cache.SavePath + url;

    private void RunUntilEvents(int count) => _world.World.RunUntil(() => Events.Length >= count, $"{count} DownloadComplate events");

    [Fact]
    public void A_first_request_downloads_and_stores_a_jpeg_and_a_second_one_shows_the_local_copy()
    {
        _server.Files["banner/a.jpg"] = Picture(6, 4);
        Start();
        var first = NewImage("first");

        Set("/banner/a.jpg", first);
        // A successful download raises two events: one with IsFinish false and no path, then one
        // with true and the stored file's path.
        RunUntilEvents(2);

        var file = Cached("/banner/a.jpg");
        Assert.Equal([$"/banner/a.jpg false [] ", $"/banner/a.jpg true [] {file}"], Events);
        Assert.Equal(_world.World.DataDirectory.Replace('\\', '/') + "/marlow/Android", _cache.SavePath);
        // These bytes open a JPEG file although the server sent a PNG, so the picture was encoded
        // again before it was stored.
        Assert.Equal([0xFF, 0xD8, 0xFF], File.ReadAllBytes(file)[..3]);
        Assert.Equal((6f, 4f), (first.Sprite!.Rect.Width, first.Sprite.Rect.Height));
        Assert.Equal(Vector2.Zero, first.Sprite.Pivot);
        // The image was transparent black before; the cache makes it opaque white so the picture
        // shows in its own colours.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), first.Color);

        var second = NewImage("second");
        Set("/banner/a.jpg", second);
        // No frame has run since the call, so for a local copy the event is raised inside
        // SetAsyncImage, while the sprite follows in a later frame.
        Assert.Equal(3, Events.Length);
        _world.World.RunUntil(() => second.Sprite != null, "the local copy shown");

        // For a local copy there is no event with false before it, and the path is left empty.
        Assert.Equal("/banner/a.jpg true [] ", Events[2]);
        Assert.Equal((6f, 4f), (second.Sprite!.Texture.Width, (float)second.Sprite.Texture.Height));
        Assert.Single(_server.RequestsTo("/cdn/banner/a.jpg"));
        Assert.Empty(_world.Errors);
    }

    [Theory]
    [InlineData("/b.jpeg", new byte[] { 0x89, 0x50, 0x4E, 0x47 })]
    [InlineData("/c.JPG", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 })]
    [InlineData("/d.png.old", new byte[] { 0x89, 0x50, 0x4E, 0x47 })]
    public void The_stored_copy_is_re_encoded_as_JPEG_only_for_a_jpg_name(string url, byte[] head)
    {
        // The server's file keys have no leading slash, so it is cut off the address.
        _server.Files[url[1..]] = Picture(3, 3);
        Start();

        Set(url, null);
        RunUntilEvents(2);

        // Only a name ending in .jpg, in either case, is turned into JPEG. The .jpeg name and the
        // .png.old name keep the PNG bytes that were sent.
        Assert.Equal(head, File.ReadAllBytes(Cached(url))[..4]);
        // No temporary file may stay beside the finished copy.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Cached(url))!, "*.tmp"));
    }

    [Fact]
    public void With_no_image_the_file_is_only_cached_and_an_empty_url_does_nothing()
    {
        _server.Files["icon.png"] = Picture(2, 2);
        Start();
        var untouched = NewImage("untouched");

        Set("/icon.png", null);
        RunUntilEvents(2);
        Set("", untouched);
        Set(null, untouched);
        // Gives a download that was wrongly started by the two empty calls the frames to show
        // itself.
        _world.RunFrames(3);

        Assert.True(File.Exists(Cached("/icon.png")));
        Assert.Equal(2, Events.Length);
        Assert.Single(_server.Received);
        Assert.Null(untouched.Sprite);
        Assert.Empty(_world.Errors);
    }

    [Theory]
    [InlineData(2400f, 1200f, 2400f)]
    [InlineData(2160f, 100f, 100f)]
    public void Under_an_upper_layer_taller_than_2160_the_image_is_half_its_height_wide_and_as_tall(float rootHeight, float width, float height)
    {
        _server.Files["tall.png"] = Picture(4, 8);
        // Has to exist before Start, since the UI manager looks for it by name while starting.
        var rect = new SceneObject("CanvasSys").AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(1080f, rootHeight);
        Start();
        var image = NewImage("tall");
        image.RectTransform.SizeDelta = new Vector2(100f, 100f);

        Set("/tall.png", image);
        _world.World.RunUntil(() => image.Sprite != null, "the image shown");

        // A layer 2400 high gives 2400 / 2 = 1200 by 2400, whatever the picture's own 4 by 8
        // pixels. At exactly 2160 the image keeps its 100 by 100, so the limit itself does not
        // count as taller.
        Assert.Equal(new Vector2(width, height), image.RectTransform.Rect.Size);
    }

    [Fact]
    public void Two_calls_for_the_same_missing_image_share_one_download()
    {
        _server.Files["shared.png"] = Picture(5, 5);
        Start();
        var a = NewImage("a");
        var b = NewImage("b");

        // All three calls come before any frame runs, so the later ones meet a download still
        // under way. Both images are filled from it, and the events are those of a single request.
        Set("/shared.png", a);
        Set("/shared.png", b);
        Set("/shared.png", null);
        _world.World.RunUntil(() => a.Sprite != null && b.Sprite != null, "both images shown");

        Assert.Single(_server.RequestsTo("/cdn/shared.png"));
        Assert.Equal(["/shared.png false [] ", $"/shared.png true [] {Cached("/shared.png")}"], Events);
    }

    [Fact]
    public void A_failed_download_raises_nothing_stores_nothing_and_the_next_call_tries_again()
    {
        Start();
        var image = NewImage("missing");

        // Compares for equality, so an extra warning for one call would keep the wait from ending
        // as expected.
        bool Failed(int count) => _world.World.Lines(LogLevel.Warning).Count(l => l.Contains("missing.png is not downloaded", StringComparison.Ordinal)) == count;

        Set("/missing.png", image);
        // The first failure must be over before the second call, or that call could join the
        // running download and send no request.
        _world.World.RunUntil(() => Failed(1), "the failed download");
        Set("/missing.png", image);
        _world.World.RunUntil(() => Failed(2), "the second failed download");

        Assert.Equal(2, _server.RequestsTo("/cdn/missing.png").Length);
        // Not even the event with IsFinish false is raised, so listeners hear nothing of a
        // failure.
        Assert.Empty(Events);
        Assert.Null(image.Sprite);
        // Holds both when the cache folder was never made and when it is there without files.
        Assert.False(Directory.Exists(_cache.SavePath) && Directory.EnumerateFiles(_cache.SavePath, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void A_damaged_copy_is_logged_and_removed_so_the_next_call_downloads_it_again()
    {
        _server.Files["old.png"] = Picture(2, 3);
        Start();
        Directory.CreateDirectory(_cache.SavePath);
        // The start of a PNG signature followed by bytes that are no picture, so the file is found
        // but cannot be decoded.
        File.WriteAllBytes(Cached("/old.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        var image = NewImage("old");

        Set("/old.png", image);
        // The first call only removes the bad file; it does not download by itself, so a second
        // call is needed.
        _world.World.RunUntil(() => !File.Exists(Cached("/old.png")), "the damaged copy removed");
        Set("/old.png", image);
        _world.World.RunUntil(() => image.Sprite != null, "the downloaded image shown");

        Assert.Contains(_world.World.Lines(LogLevel.Warning), l => l.StartsWith("downloading new image:/old.png\t", StringComparison.Ordinal));
        // The first event comes from the damaged local copy, announced before it was decoded; the
        // other two belong to the download.
        Assert.Equal(["/old.png true [] ", "/old.png false [] ", $"/old.png true [] {Cached("/old.png")}"], Events);
        Assert.Equal(3f, image.Sprite!.Rect.Height);
    }

    /// <summary>
    /// Besides paths that climb out, the list holds some that are refused for their form.
    /// "evil.png" lacks the leading slash and, appended to SavePath, would name a file beside the
    /// folder; "/./evil.png" would stay inside but has a dot segment; "/banner/" names no file.
    /// </summary>
    public static TheoryData<string> LeavingPaths => new()
    {
        "/../evil.png",
        "/banner/../../evil.png",
        "/..",
        "//tmp/evil.png",
        "/C:/evil.png",
        "C:\\evil.png",
        "/banner\\..\\..\\evil.png",
        "\\..\\evil.png",
        "evil.png",
        "../evil.png",
        "/./evil.png",
        "/banner/./../../evil.png",
        "/banner/",
        "/evil\0.png",
    };

    [Theory]
    [MemberData(nameof(LeavingPaths))]
    public void A_path_that_would_leave_the_cache_is_refused_with_an_error_and_no_request(string url)
    {
        // The server could deliver this file, so an empty request list shows a refusal and not
        // merely a failed download.
        _server.Files["evil.png"] = Picture(2, 2);
        Start();
        bool Outside(string f) => !f.Replace('\\', '/').StartsWith(_cache.SavePath + "/", StringComparison.Ordinal);
        HashSet<string> FilesOutside() => new[] { _world.Root, _world.World.DataDirectory }
            .SelectMany(folder => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)).Where(Outside).ToHashSet();
        // Taken after Start, so files written during start-up are in both sets and only those made
        // by the call would differ.
        var before = FilesOutside();

        Set(url, NewImage("evil"));
        _world.RunFrames(5);

        Assert.Empty(_server.Received);
        Assert.Empty(Events);
        Assert.Contains(_world.Errors, l => l.StartsWith("AsyncImageDownload: the image path \"", StringComparison.Ordinal) && l.Contains("is refused", StringComparison.Ordinal));
        Assert.Equal(before, FilesOutside());
        // The place beside the cache folder where "/../evil.png" would end up.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_cache.SavePath)!, "evil.png")));
    }
}

/// <summary>The image cache across a process killed while it stores an image.</summary>
[Collection(RunAlone.Name)]
public sealed class AsyncImageCrashTests
{
    /// <summary>
    /// At four bytes a pixel this makes 16,777,216 bytes of noise, which hardly compress, so
    /// storing the file takes long enough to be interrupted.
    /// </summary>
    private const int Side = 2048;

    [Fact]
    public async Task A_process_killed_while_storing_an_image_leaves_no_copy_and_the_next_start_downloads_it_again()
    {
        await using var server = await LocalWebServer.StartAsync();
        server.Files["big.png"] = NoisyPicture(Side, 1);
        var root = Path.Combine(Path.GetTempPath(), "marlow-tests", "image-crash-" + Guid.NewGuid().ToString("N"));
        // Must match the place where the child's cache stores its file under the same root; the
        // loop below watches this folder.
        var cached = Path.Combine(root, "user", "marlow", "Android", "big.png");
        var killedWhileWriting = false;
        var downloads = 0;
        for (var attempt = 0; attempt < 5 && !killedWhileWriting; attempt++)
        {
            using var child = ChildPrograms.Start("image-cache", root, server.Url("/cdn"), "/big.png");
            downloads++;
            // The child prints this word once, and only then does the watch on the folder begin.
            Assert.Equal("arrived", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
            var folder = Path.GetDirectoryName(cached)!;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Waits for the first file of any name in the folder. It also ends when the child
            // exits or after 60 seconds, so a failed child cannot hang the test.
            while (!(Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any()) && !child.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                // A short spin instead of a sleep, as a sleep of some milliseconds could outlast
                // the write.
                Thread.SpinWait(100);
            }

            child.Kill();
            // Only after the process is gone are its file handles closed and the files on disk
            // final.
            await child.WaitForExitAsync();
            // A kill that came only after the copy was complete shows nothing of a crash mid-write: try again.
            killedWhileWriting = !IsWholePicture(cached);
            if (!killedWhileWriting)
            {
                // Removes the complete copy, or the next child would find it locally and not write
                // one.
                File.Delete(cached);
            }
        }

        Assert.True(killedWhileWriting, "no child was killed while it wrote the image");
        // Uses the same root as the killed child, so the cache below starts on whatever that
        // process left behind.
        using var env = new ShellEnvironment(root: root);
        using var host = new Marlow.Engine.Hosting.HeadlessHost();
        ShellProcess.Reset();
        var cache = GameManager.Instance.AddOnecComponent<AsyncImageDownload>();
        host.RunFrames(1);
        GameConfig.CdnAssetUrl = server.Url("/cdn");
        var events = new List<bool>();
        cache.DownloadComplate += (_, e) => events.Add(e.IsFinish);
        var image = new SceneObject("banner").AddComponent<Image>();

        cache.SetAsyncImage("/big.png", image);
        Assert.True(host.RunUntil(() => image.Sprite != null, TimeSpan.FromSeconds(60)));

        // The leading false shows a real download; a local copy would have raised a single true.
        Assert.Equal([false, true], events);
        // One request from each child started, plus the one made here.
        Assert.Equal(downloads + 1, server.RequestsTo("/cdn/big.png").Length);
        Assert.Equal((Side, Side), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        Assert.True(IsWholePicture(cached));
        // Whatever partial file the killed process left is gone as well.
        Assert.Equal(["big.png"], Directory.GetFiles(Path.GetDirectoryName(cached)!).Select(Path.GetFileName));
        ShellProcess.Reset();
    }

    /// <summary>
    /// A missing file counts as not whole, and so does one that decodes to null or to another size,
    /// since neither matches the pattern.
    /// </summary>
    private static bool IsWholePicture(string file) =>
        File.Exists(file) && Texture2D.FromImage(File.ReadAllBytes(file)) is { Width: Side, Height: Side };

    /// <summary>
    /// The fixed seed gives the same noise on every run.
    /// </summary>
    private static byte[] NoisyPicture(int side, int seed)
    {
        var texture = new Texture2D(side, side);
        var bytes = new byte[side * side * 4];
        new Random(seed).NextBytes(bytes);
        // Every fourth byte, from index 3 on, is the pixel's alpha; 255 makes all pixels opaque.
        for (var i = 3; i < bytes.Length; i += 4)
        {
            bytes[i] = 255;
        }

        texture.SetPixelBytes(bytes);
        return texture.EncodeToPNG();
    }
}
