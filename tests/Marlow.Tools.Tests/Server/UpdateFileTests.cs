using System.Net;

namespace Marlow.Tools.Tests.Server;

public sealed class UpdateFileTests
{
    private const int BigLength = 5000;
    private static readonly byte[] Big = MakeBytes(BigLength, seed: 7);

    private static byte[] MakeBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static Task<ServerHarness> StartPackedAsync() => ServerHarness.StartAsync(c =>
    {
        c.Write("version.json", "{\"resVersion\":\"1.0.1\",\"clearCache\":\"0\"}");
        c.Write("gamelist.json", "{\"gameitem\":[{\"id\":1,\"loadscene\":\"\",\"luapackage\":\"lobby\",\"file\":[{\"lua\":1,\"name\":\"lua_lobby.asset3d\"}]}]}");
        c.Write("files.txt", "/Android/lua_lobby.asset3d|0123456789abcdef0123456789abcdef|5000\n");
        c.Write("spriteAtlas.txt", "lobby_atlas|res_lobby.asset3d\n");
        c.Write("Android/lua_lobby.asset3d", Big);
        c.Write("Android/empty.bin", []);
    });

    [Theory]
    [InlineData("version.json")]
    [InlineData("gamelist.json")]
    [InlineData("files.txt")]
    [InlineData("spriteAtlas.txt")]
    [InlineData("Android/lua_lobby.asset3d")]
    public async Task Packed_files_are_served_under_the_hotfix_version(string file)
    {
        await using var harness = await StartPackedAsync();
        var bytes = await harness.Http.GetByteArrayAsync(harness.Server.Urls.Hotfix + "1/" + file);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(harness.Content.Root, file)), bytes);
    }

    public static TheoryData<string?, HttpStatusCode, int, int, string?> Ranges => new()
    {
        // Range header, status, first byte, body length, Content-Range
        { null, HttpStatusCode.OK, 0, BigLength, null },
        { "bytes=1000-", HttpStatusCode.PartialContent, 1000, BigLength - 1000, "bytes 1000-4999/5000" },
        { "bytes=0-99", HttpStatusCode.PartialContent, 0, 100, "bytes 0-99/5000" },
        { "bytes=4999-", HttpStatusCode.PartialContent, 4999, 1, "bytes 4999-4999/5000" },
        { "bytes=100-999999", HttpStatusCode.PartialContent, 100, BigLength - 100, "bytes 100-4999/5000" },
        { "bytes=-300", HttpStatusCode.PartialContent, BigLength - 300, 300, "bytes 4700-4999/5000" },
        { "bytes=5000-", HttpStatusCode.RequestedRangeNotSatisfiable, 0, 0, "bytes */5000" },
        { "bytes=9999-10000", HttpStatusCode.RequestedRangeNotSatisfiable, 0, 0, "bytes */5000" },
        { "bytes=-0", HttpStatusCode.RequestedRangeNotSatisfiable, 0, 0, "bytes */5000" },
        // Ignored as HTTP allows: the whole file.
        { "bytes=10-5", HttpStatusCode.OK, 0, BigLength, null },
        { "bytes=0-1,5-6", HttpStatusCode.OK, 0, BigLength, null },
        { "items=0-9", HttpStatusCode.OK, 0, BigLength, null },
        { "bytes=abc-", HttpStatusCode.OK, 0, BigLength, null },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Range_requests_get_the_asked_bytes(string? range, HttpStatusCode status, int first, int length, string? contentRange)
    {
        await using var harness = await StartPackedAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, harness.Server.Urls.Hotfix + "1/Android/lua_lobby.asset3d");
        if (range != null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await harness.Http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(Big.AsSpan(first, length).ToArray(), body);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(contentRange, response.Content.Headers.TryGetValues("Content-Range", out var values) ? values.Single() : null);
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
    }

    [Theory]
    [InlineData(null, HttpStatusCode.OK)]
    [InlineData("bytes=0-", HttpStatusCode.RequestedRangeNotSatisfiable)]
    public async Task Zero_length_file_is_empty_whole_and_unsatisfiable_in_part(string? range, HttpStatusCode status)
    {
        await using var harness = await StartPackedAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, harness.Server.Urls.Hotfix + "1/Android/empty.bin");
        if (range != null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await harness.Http.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(0, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Head_gives_the_length_without_a_body()
    {
        await using var harness = await StartPackedAsync();
        using var response = await harness.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, harness.Server.Urls.Hotfix + "1/Android/lua_lobby.asset3d"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(BigLength, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Version_folders_serve_their_version_and_the_root_serves_the_current_one()
    {
        await using var harness = await ServerHarness.StartAsync(c =>
        {
            c.Write("version.json", "root");
            c.Write("2/version.json", "two");
        });
        var hotfix = harness.Server.Urls.Hotfix;

        Assert.Equal("root", await harness.Http.GetStringAsync(hotfix + "1/version.json"));
        Assert.Equal("two", await harness.Http.GetStringAsync(hotfix + "2/version.json"));
        Assert.Equal(HttpStatusCode.NotFound, (await harness.Http.GetAsync(hotfix + "5/version.json")).StatusCode);

        harness.Server.Login.Update(s => s with { HotfixVersion = "5" }, "test");
        Assert.Equal("root", await harness.Http.GetStringAsync(hotfix + "5/version.json"));
        Assert.Equal(HttpStatusCode.NotFound, (await harness.Http.GetAsync(hotfix + "1/version.json")).StatusCode);
    }

    [Theory]
    [InlineData("1/missing.bin")]
    [InlineData("1/Android")]
    [InlineData("1/")]
    [InlineData("")]
    public async Task Missing_files_and_folders_are_404(string path)
    {
        await using var harness = await StartPackedAsync();
        using var response = await harness.Http.GetAsync(harness.Server.Urls.Hotfix + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Without_a_content_folder_every_update_file_is_404()
    {
        await using var harness = await ServerHarness.StartAsync(adjust: o => o with { ContentDirectory = null });
        using var response = await harness.Http.GetAsync(harness.Server.Urls.Hotfix + "1/version.json");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
