namespace Marlow.Shell.Tests.Shell.Login;

public sealed class LoginConfigDataTests
{
    [Fact]
    public void EachInfoElementTakesTheDocumentsVersion()
    {
        var data = new LoginConfigData("""
            { "version": "1.4.0", "os": "Android",
              "info": [ { "hotFix": "http://a/", "hotFixVersion": "3" }, { "hotFix": "http://b/", "hotFixVersion": "4", "other": 1 } ] }
            """);

        Assert.Equal(("1.4.0", "Android"), (data.version, data.os));
        Assert.Equal([("1.4.0", "http://a/", "3"), ("1.4.0", "http://b/", "4")], data.info.Select(i => (i.version, i.hotFix, i.hotFixVersion)));
        Assert.All(data.info, i => Assert.Equal((false, "", 0), (i.hotfixAsk, i.loginUrl, i.revivw)));
        Assert.True(data.info[0].CheckVersion("1.4.0"));
        Assert.False(data.info[0].CheckVersion("1.4"));
        Assert.False(data.info[0].CheckVersion(null));
    }

    [Theory]
    [InlineData("[]", "")]
    [InlineData("{ \"os\": \"Android\", \"info\": [] }", "version")]
    [InlineData("{ \"version\": \"1\", \"os\": \"Android\", \"info\": {} }", "info")]
    [InlineData("{ \"version\": \"1\", \"os\": \"Android\", \"info\": [ 5 ] }", "info[0]")]
    [InlineData("{ \"version\": \"1\", \"os\": \"Android\", \"info\": [ { \"hotFix\": \"h\" } ] }", "info[0].hotFixVersion")]
    public void AMalformedDocumentNamesTheKey(string text, string key)
    {
        var error = Assert.Throws<LoginConfigException>(() => new LoginConfigData(text));
        Assert.Equal(key, error.Key);
    }
}
