
namespace Marlow.Shell.Tests.Shell;

[Collection(RunAlone.Name)]
public sealed class MultipleTests : IDisposable
{
    public MultipleTests()
    {
        ShellProcess.Reset();
        Multiple.InitValueDic();
    }

    public void Dispose() => ShellProcess.Reset();

    [Theory]
    [InlineData("connect", "Connecting...")]           // the part before "|"
    [InlineData("WHRefresh", "OK")]
    [InlineData("loadFiles", "本地檔讀取中")]
    [InlineData("WIFITip", "(請在良好的網路環境下連接，推薦使用WIFI)")]
    [InlineData("notice", "Infomation")]
    [InlineData("weihu_title", "Notification")]
    [InlineData("loginurl_dec", "The network is abnormal. Please try again later.")]
    [InlineData("loginurl_title", "Notice")]
    [InlineData("download_ask", "For better reading experience we are updating the APP. <color=#800080>{0}</color> resources on load...")]
    [InlineData("no such key", "")]
    [InlineData("Connect", "")]                        // keys are case-sensitive
    [InlineData(null, "")]
    public void GetTextByKeyReturnsTheTextBeforeTheBar(string? key, string text)
    {
        Assert.Equal(text, Multiple.GetTextByKey(key));
    }

    [Fact]
    public void TheFirstSixEntriesAreStoredPlainAndTheRestTwiceAroundABar()
    {
        string[] plain = ["loadFiles", "checkUpdate", "loadingWait", "loadSucess", "WIFITip", "WHRefresh"];

        foreach (var (key, stored) in Multiple.valueDic)
        {
            var text = Multiple.GetTextByKey(key);
            Assert.Equal(plain.Contains(key) ? text : text + "|" + text, stored);
        }

        Assert.All(plain, key => Assert.True(Multiple.valueDic.ContainsKey(key), key));
    }

    [Fact]
    public void TheDefaultMaintenanceTextHasLineFeeds()
    {
        var text = Multiple.GetTextByKey("weihu_defult");

        Assert.StartsWith("To players: \n There will be a system Updates", text, StringComparison.Ordinal);
        Assert.EndsWith("come through. \n《ZEV》 Team", text, StringComparison.Ordinal);
    }

    [Fact]
    public void FillingAgainChangesNothing()
    {
        Multiple.valueDic["connect"] = "changed";

        Multiple.InitValueDic();

        Assert.Equal("changed", Multiple.GetTextByKey("connect"));
    }
}
