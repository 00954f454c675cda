using System.Net;
using System.Net.Http.Headers;
using Marlow.Tools.Tests.Support;

namespace Marlow.Tools.Tests.Server;

/// <summary>The generated sample files, "/sample/&lt;bytes&gt;.bin", which the segmented loader fetches in byte ranges.</summary>
public sealed class SampleFileTests
{
    [Fact]
    public async Task A_sample_file_has_the_size_its_name_asks_for_and_every_range_is_the_same_slice_of_it()
    {
        await using var harness = await ServerHarness.StartAsync();
        var url = harness.Server.Urls.Sample + "/100000.bin";

        var whole = await harness.Http.GetByteArrayAsync(url);

        Assert.Equal(100_000, whole.Length);
        // Not a constant: parts fetched into the wrong places would not match.
        Assert.False(whole.AsSpan(0, 4096).SequenceEqual(whole.AsSpan(4096, 4096)));
        foreach (var (from, to) in new[] { (0L, 9L), (40_960L, 81_919L), (99_990L, 99_999L) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new RangeHeaderValue(from, to);
            using var answer = await harness.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
            Assert.Equal($"bytes {from}-{to}/100000", answer.Content.Headers.ContentRange?.ToString());
            Assert.Equal(whole[(int)from..(int)(to + 1)], await answer.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task A_range_past_the_end_is_416_and_an_empty_sample_is_empty()
    {
        await using var harness = await ServerHarness.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, harness.Server.Urls.Sample + "/10.bin");
        request.Headers.Range = new RangeHeaderValue(10, 20);

        using var answer = await harness.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, answer.StatusCode);
        Assert.Empty(await harness.Http.GetByteArrayAsync(harness.Server.Urls.Sample + "/0.bin"));
    }

    [Theory]
    [InlineData("/sample/12")]
    [InlineData("/sample/abc.bin")]
    [InlineData("/sample/-5.bin")]
    [InlineData("/sample/1073741825.bin")]
    [InlineData("/sample/../cdn/x.png")]
    public async Task Other_names_and_sizes_over_a_gibibyte_are_not_served(string path)
    {
        await using var harness = await ServerHarness.StartAsync();

        var (status, _) = await RawHttp.GetAsync(harness.Server.Port, path);

        Assert.Contains(status, new[] { 400, 404 });
    }

    [Fact]
    public async Task Fault_rules_apply_to_sample_files()
    {
        await using var harness = await ServerHarness.StartAsync();
        using var rule = await harness.PostJsonAsync(harness.Server.Urls.Admin + "/faults", """{"path":"/sample/5000.bin","mode":"serverError","status":503,"times":1}""");
        Assert.Equal(HttpStatusCode.OK, rule.StatusCode);

        using var failed = await harness.Http.GetAsync(harness.Server.Urls.Sample + "/5000.bin");
        using var next = await harness.Http.GetAsync(harness.Server.Urls.Sample + "/5000.bin");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }
}
