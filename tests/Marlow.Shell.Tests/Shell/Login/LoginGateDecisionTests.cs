using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;

namespace Marlow.Shell.Tests.Shell.Login;

[Collection(RunAlone.Name)]
public sealed class LoginGateDecisionTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, "", "9.9.9", "1.2.0", false)]        // an empty required version never forces
    [InlineData(RuntimePlatform.Android, "1.2.0", "", "1.2.0", false)]        // equal does not force
    [InlineData(RuntimePlatform.Android, "1.10.0", "", "1.9.9", true)]        // components compare as numbers, not text
    [InlineData(RuntimePlatform.Android, "1.9.0", "", "2.0.0", false)]
    [InlineData(RuntimePlatform.Android, "1.2.1", "", "1.2.0", true)]
    [InlineData(RuntimePlatform.Android, "2", "", "1.9.9", true)]             // fewer components count the missing ones as 0
    [InlineData(RuntimePlatform.Android, "1.2", "", "1.2.0", false)]
    [InlineData(RuntimePlatform.Android, "", "9.0.0", "1.0.0", false)]        // the iOS requirement is not Android's
    [InlineData(RuntimePlatform.IPhonePlayer, "9.0.0", "", "1.0.0", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "", "1.10.0", "1.9.9", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "", "1.2.0", "1.2.0", false)]
    [InlineData(RuntimePlatform.DesktopPlayer, "9.0.0", "9.0.0", "1.0.0", false)] // only phones are ever forced
    [InlineData(RuntimePlatform.WindowsEditor, "9.0.0", "9.0.0", "1.0.0", false)]
    [InlineData(RuntimePlatform.Android, "2.0.0", "", "1.0.0-dev", false)]    // an unreadable application version: cannot decide, logged
    public void TheForcedUpdateVersionTable(RuntimePlatform platform, string android, string ios, string appVersion, bool forced)
    {
        using var world = new LoginWorld(platform, appVersion);
        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["maintain"]!["forceVersionAndroid"] = android;
            d["maintain"]!["forceVersionIos"] = ios;
        }));

        Assert.Equal(forced, world.Manager.CheckForceUpdate());
        Assert.Equal(appVersion.EndsWith("-dev", StringComparison.Ordinal), world.World.Lines(LogLevel.Error).Any(l => l.Contains("forced update", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "1.3.0", "1.2.9", 1, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "1.3.0", "1.2.9", 0, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "1.3.0", "1.3.0", 1, false)]   // not newer than the live version
    [InlineData(RuntimePlatform.IPhonePlayer, "1.3.0", "1.10.0", 1, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "1.3.0", "1.2.9", 2, false)]   // only 1 means review
    [InlineData(RuntimePlatform.Android, "1.3.0", "1.2.9", 1, false)]        // never on Android, whatever the records say
    [InlineData(RuntimePlatform.DesktopPlayer, "1.3.0", "1.2.9", 1, false)]
    public void TheReviewStateComesFromTheIosRecordOnIosOnly(RuntimePlatform platform, string appVersion, string liveVersion, int review, bool inReview)
    {
        using var world = new LoginWorld(platform, appVersion);
        GameConfig.isReview = !inReview;

        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["Ios"]!["version"] = liveVersion;
            d["Ios"]!["review"] = review;
            d["Android"]!["version"] = liveVersion;
            d["Android"]!["review"] = review;
        }));

        Assert.Equal(inReview, GameConfig.isReview);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Please update to 2.0.0", "https://play.example/app")]
    [InlineData(RuntimePlatform.IPhonePlayer, "Please update to 3.0.0", "https://apps.example/app")]
    [InlineData(RuntimePlatform.DesktopPlayer, "", "https://play.example/app")]
    public void TheForcedUpdateDialogHasOneButtonThatOpensTheStoreAndQuits(RuntimePlatform platform, string message, string store)
    {
        using var world = new LoginWorld(platform, "1.0.0");
        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["maintain"]!["forceVersionAndroid"] = "2.0.0";
            d["maintain"]!["forceVersionIos"] = "3.0.0";
        }));

        world.Manager.ShowForceView();

        var dialog = world.UpdateDialog!;
        Assert.NotNull(dialog);
        Assert.Equal((message, "强更提示", "更新"), (dialog.text_msg!.Value, dialog.text_title!.Value, dialog.text_ok!.Value));
        Assert.Equal((true, false, false), (dialog.btn_ok!.SceneObject.ActiveSelf, dialog.btn_confire!.SceneObject.ActiveSelf, dialog.btn_cancle!.SceneObject.ActiveSelf));
        Assert.Empty(world.Opened);
        Assert.Equal(0, world.Quits);

        dialog.btn_ok.Press();

        Assert.Equal([store], world.Opened);
        Assert.Equal(1, world.Quits);
    }

    [Theory]
    [InlineData("", "Please update to {0}", "Please update to 2.0.0", 0)] // no store page: quits without opening anything
    [InlineData("https://play.example/app", "Update {1}", "Update {1}", 1)] // a broken format is shown as it is
    public void TheForcedUpdateCopesWithAMissingStorePageAndABrokenNotice(string androidUrl, string forceMsg, string shown, int opened)
    {
        using var world = new LoginWorld(RuntimePlatform.Android, "1.0.0");
        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["maintain"]!["forceVersionAndroid"] = "2.0.0";
            d["maintain"]!["androidUrl"] = androidUrl;
            d["maintain"]!["forceMsg"] = forceMsg;
        }));

        world.Manager.ShowForceView();
        var dialog = world.UpdateDialog!;
        Assert.Equal(shown, dialog.text_msg!.Value);
        dialog.btn_ok!.Press();

        Assert.Equal(opened, world.Opened.Count);
        Assert.Equal(1, world.Quits);
    }

    [Theory]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 0, false, false)]
    [InlineData(2, 0, false, false)]
    [InlineData(1, 1, true, true)]
    public void MaintenanceIsMaintainOpenOneAndTheWhiteListIsIsWhiteOne(int open, int white, bool maintenance, bool whiteListed)
    {
        using var world = new LoginWorld();
        // A window that lies entirely in the past still counts: only the flag decides.
        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["maintain"]!["maintainOpen"] = open;
            d["maintain"]!["maintainStartTime"] = "1000";
            d["maintain"]!["maintainEndTime"] = "2000";
        }));
        GameConfig.maintain!.isWhite = white;

        Assert.Equal((maintenance, whiteListed), (world.Manager.isMaintain(), world.Manager.CheckWhite()));
    }

    [Fact]
    public void WithoutAConfigurationThereIsNoMaintenanceNoWhiteListAndNoForcedUpdate()
    {
        using var world = new LoginWorld(RuntimePlatform.Android);

        Assert.Equal((false, false, false, false),
            (world.Manager.isMaintain(), world.Manager.CheckWhite(), world.Manager.CheckForceUpdate(), world.Manager.CheckHotfixVersion()));
    }

    [Fact]
    public void AfterAnUpdateTheHotfixCheckHoldsUntilTheServerAnnouncesAnotherVersion()
    {
        using var world = new LoginWorld();
        world.Manager.Parse(LoginDocs.Text());
        Assert.False(world.Manager.CheckHotfixVersion()); // nothing applied yet

        // The pipeline records the applied version; the process ends and starts again.
        Preferences.SetString(GameConfig.ClientHotFixVersionKey, "android-7");
        Preferences.Save();
        Preferences.Close();
        world.Manager.Parse(LoginDocs.Text());
        Assert.True(world.Manager.CheckHotfixVersion());

        world.Manager.Parse(LoginDocs.Text(d => d["Android"]!["hotfixVersion"] = "android-8"));
        Assert.False(world.Manager.CheckHotfixVersion());

        world.Manager.Parse(LoginDocs.Text(d => d["Android"]!["hotfixVersion"] = "Android-7"));
        Assert.False(world.Manager.CheckHotfixVersion()); // character for character
    }

    [Fact]
    public void InReviewTheHotfixCheckAlwaysHolds()
    {
        using var world = new LoginWorld(RuntimePlatform.IPhonePlayer, "1.3.0");
        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["Ios"]!["review"] = 1;
            d["Ios"]!["version"] = "1.2.9";
        }));

        Assert.True(world.Manager.CheckHotfixVersion());
    }

    [Fact]
    public void OnlyTheFirstStartOnADeviceIsANewPlayer()
    {
        using var world = new LoginWorld();

        world.Manager.CheckIsNew();
        Assert.Equal(1, GameConfig.IsNewPlayer);
        Preferences.Close();

        world.Manager.CheckIsNew();
        Assert.Equal(0, GameConfig.IsNewPlayer);
        Assert.Equal(0, Preferences.GetInt("device-42_IsNew", 1));

        world.DeviceId = "device-43";
        world.Manager.CheckIsNew();
        Assert.Equal(1, GameConfig.IsNewPlayer);
    }
}
