using System.Net;
using Marlow.Shell;

namespace Marlow.Tools.Tests.Server;

/// <summary>What the development server serves is what the client's strict reader accepts, in every switch state.</summary>
public sealed class LoginDocumentClientTests
{
    public static TheoryData<string> States => new()
    {
        "{}",
        "{\"maintenance\":true,\"maintainMsg\":\"维护中 {0} - {1}\"}",
        "{\"maintainStartTime\":1700000000000,\"maintainEndTime\":253402300799999}",
        "{\"forceVersionAndroid\":\"2.0.0\",\"forceVersionIos\":\"1.10.0\",\"forceMsg\":\"请更新到 {0}\"}",
        "{\"review\":true,\"iosVersion\":\"1.2.9\",\"androidVersion\":\"3.1.0\"}",
        "{\"stepReports\":false}",
        "{\"hotfixVersion\":\"7\",\"hotfixUrl\":\"http://cdn.example/files\",\"recodeUrl\":\"http://stats.example/step\"}",
    };

    [Theory]
    [MemberData(nameof(States))]
    public async Task The_served_document_is_read_by_the_client_with_the_values_set(string patch)
    {
        await using var harness = await ServerHarness.StartAsync();
        using (var answer = await harness.PostJsonAsync("/admin/state", patch))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        var text = await harness.Http.GetStringAsync("/qov/game/gamemaintain/maintain");
        var document = LoginConfigDocument.Read(text);

        var switches = harness.Server.Login.Current;
        Assert.Equal(switches.Maintenance ? 1 : 0, document.Maintain.maintainOpen);
        Assert.Equal((switches.ForceVersionAndroid, switches.ForceVersionIos), (document.Maintain.forceVersionAndroid, document.Maintain.forceVersionIos));
        Assert.Equal(switches.Review ? 1 : 0, document.Ios.review);
        Assert.Equal((switches.AndroidVersion, switches.IosVersion), (document.Android.version, document.Ios.version));
        Assert.Equal(switches.HotfixVersion, document.Android.hotfixVersion);
        Assert.EndsWith("/", document.Android.hotfix);
        Assert.Equal(switches.StepReports, document.Android.recodeUrl != null);
        Assert.Equal(switches.StepReports, document.Ios.recodeUrl != null);
        if (switches.Maintenance)
        {
            Assert.True(document.Maintain.maintainEndTime > document.Maintain.maintainStartTime);
        }
    }
}
