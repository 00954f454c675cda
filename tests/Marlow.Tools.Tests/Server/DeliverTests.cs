using System.Net;
using System.Text;

namespace Marlow.Tools.Tests.Server;

public sealed class DeliverTests
{
    [Theory]
    [InlineData("{\"kind\":\"cloudMessage\",\"title\":\"t\",\"body\":\"b\"}", HttpStatusCode.Conflict)]
    [InlineData("[1,2]", HttpStatusCode.BadRequest)]
    public async Task A_delivery_needs_a_json_object_and_a_player_in_this_process(string body, HttpStatusCode expected)
    {
        await using var harness = await ServerHarness.StartAsync();
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await harness.Http.PostAsync("/admin/deliver", content);
        Assert.Equal(expected, response.StatusCode);
    }
}
