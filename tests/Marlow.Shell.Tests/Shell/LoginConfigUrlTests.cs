using System.Globalization;
using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using static Marlow.Shell.MainGame;

namespace Marlow.Shell.Tests.Shell;

[Collection(RunAlone.Name)]
public sealed class LoginConfigUrlTests
{
    private static readonly DateTime Noon = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Local);

    [Theory]
    [InlineData(1, "http://in101.test:8084/qov/game/gamemaintain/maintain")]
    [InlineData(2, "http://in102.test:8084/qov/game/gamemaintain/maintain")]
    [InlineData(3, "http://in103.test:8084/qov/game/gamemaintain/maintain")]
    [InlineData(4, "http://out.test:8084/qov/game/gamemaintain/maintain")]
    [InlineData(5, "https://asset.test/maintain/maintain.json?638456688000000000")]
    [InlineData(6, "https://asset.test/android/test/maintain.json")]
    [InlineData(7, "https://asset.test/android/test/maintain.json")]
    [InlineData(8, "https://asset.test/maintain/maintain.json")]
    [InlineData(0, "")]
    [InlineData(9, "")]
    [InlineData(-1, "")]
    public void EachSelectionHasItsUrl(int netType, string expected)
    {
        using var env = new ShellEnvironment(RuntimePlatform.Android);

        Assert.Equal(expected, LoginConfigUrl.Resolve((NetType)netType, Settings.Current, Noon));
    }

    [Fact]
    public void TheOfficialUrlEndsWithTheLocalTimeInTicksAndChangesBetweenReads()
    {
        using var env = new ShellEnvironment(RuntimePlatform.Android);
        GameConfig.serverNetType = NetType.net_Official;

        var before = DateTime.Now.Ticks;
        var url = GameConfig.requstUrl;
        var after = DateTime.Now.Ticks;

        var query = url[(url.IndexOf('?') + 1)..];
        Assert.StartsWith("https://asset.test/maintain/maintain.json?", url, StringComparison.Ordinal);
        Assert.InRange(long.Parse(query, CultureInfo.InvariantCulture), before, after);
        Assert.NotEqual(
            LoginConfigUrl.Resolve(NetType.net_Official, Settings.Current, Noon),
            LoginConfigUrl.Resolve(NetType.net_Official, Settings.Current, Noon.AddTicks(1)));
    }

    [Fact]
    public void TheDefaultSelectionIsTheExternalTestServer()
    {
        using var env = new ShellEnvironment(RuntimePlatform.Android);

        Assert.Equal(4, (int)GameConfig.serverNetType);
        Assert.Equal("http://out.test:8084/qov/game/gamemaintain/maintain", GameConfig.requstUrl);
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.WindowsEditor)]
    public void TheConfiguredUrlReplacesEverySelectionWhicheverPlatformIsEmulated(RuntimePlatform platform)
    {
        using var env = new ShellEnvironment(platform);
        env.Set("shell.loginConfigUrl", " http://127.0.0.1:8090/maintain.json ");

        foreach (var netType in Enum.GetValues<NetType>())
        {
            GameConfig.serverNetType = netType;
            Assert.Equal("http://127.0.0.1:8090/maintain.json", GameConfig.requstUrl);
        }
    }

    [Fact]
    public void AnEmptyHostSettingGivesNoUrlAndAnErrorNamingTheSetting()
    {
        using var env = new ShellEnvironment(RuntimePlatform.Android);
        env.Set("shell.hosts.asset", "");
        using var log = new LogCapture();

        Assert.Equal("", LoginConfigUrl.Resolve(NetType.net_Test_Review, Settings.Current, Noon));
        Assert.Contains(log.Errors, e => e.Contains("shell.hosts.asset", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedDefaultsGiveAUrlForEverySelectionAndAValidScrambleKey()
    {
        var defaults = Settings.Load(Marlow.TestSupport.RepositoryFiles.Path("config", Settings.DefaultsFileName));
        // The desktop player asks the development server on loopback unless a user file says otherwise.
        Assert.StartsWith("http://127.0.0.1:", defaults.GetString(ShellSettings.LoginConfigUrl), StringComparison.Ordinal);
        defaults.Set(ShellSettings.LoginConfigUrl, "");

        foreach (var netType in Enum.GetValues<NetType>())
        {
            Assert.StartsWith("http", LoginConfigUrl.Resolve(netType, defaults, Noon), StringComparison.Ordinal);
        }

        Assert.Equal(16, ShellSettings.ReadEncryptKey(defaults).Length);
        Assert.Equal(3, ShellSettings.ReadEncryptHead(defaults).Length);
    }
}
