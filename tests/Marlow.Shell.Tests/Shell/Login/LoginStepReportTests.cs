using Marlow.Engine.App;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Login;

[Collection(ShellWorldCollection.Name)]
public sealed class LoginStepReportTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, "http://android.example/record")]
    [InlineData(RuntimePlatform.IPhonePlayer, "http://ios.example/record")]
    public void EachStepGoesToTheChosenRecordsReportUrlWithItsFourQueryKeys(RuntimePlatform platform, string recodeUrl)
    {
        using var world = new LoginWorld(platform, "1.4.2");
        world.Manager.Parse(LoginDocs.Text());

        foreach (var step in new[] { 0, 1, 2 })
        {
            world.Manager.ReportStartStep(step);
        }

        Assert.Equal(
            new[] { 0, 1, 2 }.Select(step => $"{recodeUrl}?stepId={step}&uuid=device-42&appVer=1.4.2&os=Android"),
            world.Reports);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void WithoutAReportUrlNoStepIsReported(string? recodeUrl)
    {
        using var world = new LoginWorld();
        world.Manager.Parse(LoginDocs.Text(d =>
        {
            if (recodeUrl == null)
            {
                d["Android"]!.AsObject().Remove("recodeUrl");
            }
            else
            {
                d["Android"]!["recodeUrl"] = recodeUrl;
            }
        }));

        foreach (var step in new[] { 0, 1, 2 })
        {
            world.Manager.ReportStartStep(step);
            BootLinks.ReportStartStep!(step);
        }

        Assert.Empty(world.Reports);
    }

    [Fact]
    public void BeforeAnyConfigurationNothingIsReported()
    {
        using var world = new LoginWorld();

        world.Manager.ReportStartStep(0);

        Assert.Empty(world.Reports);
    }

    [Fact]
    public void QueryValuesAreEscapedSoTheKeysStayFour()
    {
        Assert.Equal(
            "http://h/r?stepId=2&uuid=a%26b%3Dc&appVer=1.0%20beta&os=Win%3F",
            LoginConfigMgr.StepReportUrl("http://h/r", 2, "a&b=c", "1.0 beta", "Win?"));
    }
}
