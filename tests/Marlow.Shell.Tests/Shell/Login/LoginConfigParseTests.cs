using Marlow.Engine.App;

namespace Marlow.Shell.Tests.Shell.Login;

[Collection(RunAlone.Name)]
public sealed class LoginConfigParseTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.DesktopPlayer, "android")]
    [InlineData(RuntimePlatform.WindowsEditor, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    public void ParseFillsTheRecordsAndDerivesTheSettingsFromThisPlatformsRecord(RuntimePlatform platform, string chosen)
    {
        using var world = new LoginWorld(platform);

        world.Manager.Parse(LoginDocs.Text());

        var maintain = GameConfig.maintain!;
        Assert.Equal(
            (0, LoginDocs.Start, LoginDocs.End, "https://play.example/app", "https://apps.example/app", "", "", "", "Please update to {0}", 0),
            (maintain.maintainOpen, maintain.maintainStartTime, maintain.maintainEndTime, maintain.androidUrl, maintain.iosUrl,
             maintain.forceVersionAndroid, maintain.forceVersionIos, maintain.maintainMsg, maintain.forceMsg, maintain.isWhite));
        var ios = GameConfig.iOSHotfix!;
        Assert.Equal(
            ("http://ios.example/review", "http://ios.example/login", "http://ios.example:9001", "http://ios.example/record", "http://ios.example/hotfix/",
             "http://ios.example/hotfix-test/", 0, "ios-7", "1.2.0", "ios-param", "Ios"),
            (ios.loginUrlReview, ios.loginUrl, ios.grpcUrl, ios.recodeUrl, ios.hotfix, ios.hotFixTest, ios.review, ios.hotfixVersion, ios.version, ios.param, ios.osName));
        var android = GameConfig.androidHotfix!;
        Assert.Equal(
            ("http://android.example/login", "http://android.example/hotfix/", "android-7", "Android"),
            (android.loginUrl, android.hotfix, android.hotfixVersion, android.osName));

        IHotfixData expected = chosen == "ios" ? ios : android;
        Assert.Same(expected, GameConfig.loginVersionData);
        Assert.Equal($"http://{chosen}.example/hotfix/{chosen}-7/", GameConfig.HotfixURL);
        Assert.Equal($"http://{chosen}.example/login", GameConfig.LoginURL);
        Assert.Equal($"http://{chosen}.example:9001", GameConfig.GrpcURL);
    }

    [Fact]
    public void ASecondDocumentReplacesEveryRecordAndDerivedValueWithoutMerging()
    {
        using var world = new LoginWorld(RuntimePlatform.IPhonePlayer, "1.3.0");
        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["Ios"]!["review"] = 1;
            d["Ios"]!["version"] = "1.2.9";
        }));
        Assert.True(GameConfig.isReview);
        GameConfig.maintain!.isWhite = 1;
        var first = GameConfig.loginVersionData;

        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["Ios"]!.AsObject().Remove("recodeUrl");
            d["Ios"]!["hotFix"] = "http://other.example/";
            d["Ios"]!["hotfixVersion"] = "8";
            d["Ios"]!["loginUrl"] = "http://other.example/login";
            d["Ios"]!["grpcUrl"] = "";
        }));

        Assert.NotSame(first, GameConfig.loginVersionData);
        Assert.Null(GameConfig.loginVersionData!.recodeUrl);
        Assert.Equal("http://other.example/8/", GameConfig.HotfixURL);
        Assert.Equal(("http://other.example/login", ""), (GameConfig.LoginURL, GameConfig.GrpcURL));
        Assert.False(GameConfig.isReview);
        Assert.Equal(0, GameConfig.maintain!.isWhite); // the white list mark belongs to the record it was set on
    }

    [Fact]
    public void RecodeUrlAbsentIsNullAndPresentButEmptyIsEmpty()
    {
        using var world = new LoginWorld();

        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["Android"]!.AsObject().Remove("recodeUrl");
            d["Ios"]!["recodeUrl"] = "";
        }));

        Assert.Null(GameConfig.androidHotfix!.recodeUrl);
        Assert.Equal("", GameConfig.iOSHotfix!.recodeUrl);
    }

    [Fact]
    public void UnknownKeysAreIgnoredAndTextKeepsItsCharacters()
    {
        using var world = new LoginWorld();

        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["extra"] = new System.Text.Json.Nodes.JsonArray(1, 2);
            d["maintain"]!["unused"] = true;
            d["maintain"]!["maintainMsg"] = "维护中 {0} – {1} \"quoted\"";
        }));

        Assert.Equal("维护中 {0} – {1} \"quoted\"", GameConfig.maintain!.maintainMsg);
    }

    [Fact]
    public void TheWindowIsShownInTheDevicesTimeZone()
    {
        using var world = new LoginWorld();
        world.Manager.Parse(LoginDocs.Text());

        var maintain = GameConfig.maintain!;
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(LoginDocs.Start).LocalDateTime, maintain.GetMaintainStartTime());
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(LoginDocs.End).LocalDateTime, maintain.GetMaintainEndTime());
        Assert.Equal(DateTimeKind.Local, maintain.GetMaintainEndTime().Kind);
    }

    [Fact]
    public void TheLatestWindowADateCanHoldIsAccepted()
    {
        using var world = new LoginWorld();

        world.Manager.Parse(LoginDocs.With("maintain.maintainEndTime", "\"253402300799999\""));

        // No local time zone may push the year past 9999: the conversion must not fail either.
        var end = GameConfig.maintain!.GetMaintainEndTime();
        Assert.True(end.Year >= 9999);
    }

    [Fact]
    public void ParseVersionReplacesOnlyThePlatformPart()
    {
        using var world = new LoginWorld();
        world.Manager.Parse(LoginDocs.Text());
        var maintain = GameConfig.maintain;

        using var other = System.Text.Json.JsonDocument.Parse(LoginDocs.Text(d => d["Android"]!["hotfixVersion"] = "9"));
        world.Manager.ParseVersion(other.RootElement);

        Assert.Same(maintain, GameConfig.maintain);
        Assert.Equal("http://android.example/hotfix/9/", GameConfig.HotfixURL);
    }
}
