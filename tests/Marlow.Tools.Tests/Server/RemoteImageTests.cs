using System.Net;
using System.Net.Http.Headers;

namespace Marlow.Tools.Tests.Server;

/// <summary>The pack's remote images ("cdn/") as the image cache asks for them.</summary>
public sealed class RemoteImageTests
{
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8];

    private static Task<ServerHarness> StartAsync() => ServerHarness.StartAsync(c =>
    {
        c.Write("cdn/banner/news.png", Png);
        c.Write("cdn/icon.jpg", [0xFF, 0xD8, 0xFF, 0xE0]);
        c.Write("Android/lobby.asset3d", "bundle");
    });

    [Theory]
    [InlineData("/banner/news.png", "image/png")]
    [InlineData("/icon.jpg", "image/jpeg")]
    public async Task Images_are_served_under_the_image_base_by_their_path_with_their_type(string path, string type)
    {
        await using var harness = await StartAsync();

        using var response = await harness.Http.GetAsync(harness.Server.Urls.Cdn + path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(harness.Content.Root, "cdn" + path)), await response.Content.ReadAsByteArrayAsync());
        Assert.EndsWith("/cdn", harness.Server.Urls.Cdn, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_byte_range_of_an_image_is_a_206()
    {
        await using var harness = await StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, harness.Server.Urls.Cdn + "/banner/news.png");
        request.Headers.Range = new RangeHeaderValue(8, 11);

        using var response = await harness.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/missing.png")]
    [InlineData("/banner")]
    [InlineData("")]
    [InlineData("/../Android/lobby.asset3d")]
    public async Task Missing_images_folders_and_paths_outside_the_images_are_not_served(string path)
    {
        await using var harness = await StartAsync();

        var (status, text) = await RawHttp.GetAsync(harness.Server.Port, "/cdn" + path);

        Assert.Contains(status, new[] { 400, 404 });
        Assert.DoesNotContain("bundle", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_content_folder_every_image_is_404()
    {
        await using var harness = await ServerHarness.StartAsync(adjust: o => o with { ContentDirectory = null });
        using var response = await harness.Http.GetAsync(harness.Server.Urls.Cdn + "/banner/news.png");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
