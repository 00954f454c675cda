using Marlow.Engine.Configuration;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.Journal;
using Marlow.Shell.Tests.Analytics.Support;

namespace Marlow.Shell.Tests.Analytics;

/// <summary>
/// What each service receives for each hub event, read back from the journal of each vendor's client layer,
/// with the three adapters booted as the game boots them (Firebase available).
/// </summary>
[Collection(AnalyticsGlobals.Name)]
public sealed class VendorCatalogueTests : IAsyncLifetime
{
    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["SIGN_UP"] = new(
            () => ADSDK.SendEvent("SIGN_UP", Map(("userid", "u1"), ("char_id", "c1"))),
            [Facebook("SIGN_UP", null)],
            [Firebase("SIGN_UP", ("method", "guest"))],
            [AppsFlyer("SIGN_UP", ("userid", "u1"), ("char_id", "c1"))]),
        ["LAUNCH"] = new(
            () => ADSDK.SendEvent("LAUNCH", Map(("userid", "u1"), ("char_id", "c1"), ("ga4f_aiid", "aiid-7"))),
            [Facebook("LAUNCH", null)],
            [Firebase("LAUNCH")],
            [AppsFlyer("LAUNCH", ("userid", "u1"), ("char_id", "c1"), ("ga4f_aiid", "aiid-7"))]),
        ["DAY2_RETENTION"] = new(
            () => ADSDK.SendDayRetention("2"),
            [Facebook("DAY2_RETENTION", null)],
            [Firebase("DAY2_RETENTION")],
            [AppsFlyer("DAY2_RETENTION", ("userid", "u1"), ("day", "2"))]),
        ["platform version"] = new(
            () =>
            {
                StandardEventName.PlatformVersionAbove = "ANDROID_8_AND_ABOVE";
                ADSDK.SendEvent("ANDROID_8_AND_ABOVE", Map(("userid", "u1"), ("char_id", "c1")));
            },
            [],
            [Firebase("ANDROID_8_AND_ABOVE")],
            [AppsFlyer("ANDROID_8_AND_ABOVE", ("userid", "u1"), ("char_id", "c1"))]),
        ["complete_registration"] = new(
            () => ADSDK.SendEvent("complete_registration", Map(("complete_registration_method", "guest"))),
            [Facebook("fb_mobile_complete_registration", null, ("fb_registration_method", "guest"))],
            [],
            []),
        ["purchase"] = new(
            () => ADSDK.SendPurchase(4.99f, "USD", Map(("sku", "gems_100"))),
            [new("LogPurchase", Map(("logPurchase", 4.99f), ("currency", "USD"), ("parameters", Map(("sku", "gems_100")))))],
            [],
            []),
        ["level_up"] = new(
            () => ADSDK.SendLevelUp("hero", 7),
            [Facebook("fb_mobile_level_achieved", null, ("fb_level", 7L))],
            [Firebase("level_up", ("character", "hero"), ("level", 7L))],
            []),
        ["tutorial_begin"] = new(
            ADSDK.SendTutorialBegin,
            [],
            [Firebase("tutorial_begin")],
            []),
        ["tutorial_complete"] = new(
            () => ADSDK.SendTutorialComplete("intro", "t1", false),
            [Facebook("fb_mobile_tutorial_completion", null, ("fb_content", "intro"), ("fb_content_id", "t1"), ("fb_success", "0"))],
            [Firebase("tutorial_complete")],
            [AppsFlyer("af_tutorial_completion", ("userid", "u1"))]),
        ["join_group"] = new(
            () => ADSDK.SendJoinGroup("guild-9"),
            [],
            [Firebase("join_group", ("group_id", "guild-9"))],
            []),
        ["unlock_achievement"] = new(
            () => ADSDK.SendUnlockAchievement("first-blood"),
            [Facebook("fb_mobile_achievement_unlocked", null, ("fb_description", "first-blood"))],
            [Firebase("unlock_achievement", ("achievement_id", "first-blood"))],
            []),
        ["ad_click"] = new(
            () => ADSDK.SendAdClick("rewarded"),
            [Facebook("AdClick", null, ("ad_type", "rewarded"))],
            [],
            []),
        ["ad_impression"] = new(
            () => ADSDK.SendAdImpression("rewarded"),
            [Facebook("AdImpression", null, ("ad_type", "rewarded"))],
            [],
            []),
        ["earn_virtual_currency"] = new(
            () => ADSDK.SendEarnVirtualCurrency("gold", "USD", 12.5),
            [],
            [Firebase("earn_virtual_currency", ("virtual_currency_name", "gold"), ("currency", "USD"), ("value", 12.5))],
            []),
        ["spend_virtual_currency"] = new(
            () => ADSDK.SendSpendVirtualCurrency("gold", "c-1", "shop", 30.0, "sword"),
            [Facebook("fb_mobile_spent_credits", 30f, ("fb_content", "gold"), ("fb_content_id", "c-1"), ("fb_content_type", "shop"))],
            [Firebase("spend_virtual_currency", ("virtual_currency_name", "gold"), ("value", 30.0), ("item_name", "sword"), ("currency", "USD"))],
            []),
        ["any other name"] = new(
            () => ADSDK.SendEvent("boss_killed", Map(("boss", "dragon"), ("hits", 12L), ("ratio", 0.5))),
            [Facebook("boss_killed", null, ("boss", "dragon"), ("hits", 12L), ("ratio", 0.5))],
            [Firebase("boss_killed", ("boss", "dragon"), ("hits", "12"), ("ratio", "0.5"))],
            [AppsFlyer("boss_killed", ("boss", "dragon"), ("hits", "12"), ("ratio", "0.5"))]),
    };

    private readonly AnalyticsFixture _fx = new();
    private readonly AnalyticsVendors _vendors;

    public VendorCatalogueTests()
    {
        var settings = Settings.FromJson("""
            {"analytics": {"journalDirectory": "journals", "firebase": {"dependencyStatus": "Available"},
                           "appsflyer": {"devKey": "AbCdEfGhIjKlMnOpQrStUv", "appId": "1234567890"}}}
            """);
        _vendors = AnalyticsBoot.Start(settings, new RecordingEvents(), _fx.Storage, action => action(), _fx.Directory);
        ADSDK.UserID = "u1";
    }

    public static TheoryData<string> HubEvents => [.. Rows.Keys];

    public async Task InitializeAsync()
    {
        await _vendors.FirebaseAdapter.DependencyCheck.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(_vendors.FirebaseAdapter.IsAvailable);
    }

    public Task DisposeAsync()
    {
        _fx.Dispose();
        return Task.CompletedTask;
    }

    [Theory]
    [MemberData(nameof(HubEvents))]
    public void EachServiceReceivesItsCatalogueEntry(string hubEvent)
    {
        var row = Rows[hubEvent];
        var journals = new[] { _vendors.Facebook.Journal, _vendors.Firebase.Journal, _vendors.Appsflyer.Journal };
        var before = journals.Select(j => VendorJournal.ReadAll(j.FilePath).Count).ToArray();

        row.Send();

        Expect[][] expected = [row.Facebook, row.Firebase, row.AppsFlyer];
        for (var v = 0; v < journals.Length; v++)
        {
            var received = VendorJournal.ReadAll(journals[v].FilePath).Skip(before[v])
                .Select(e => $"{e.Vendor}.{e.Call} {TypedText.Of(e.Args)}");
            var wanted = expected[v].Select(e => $"{journals[v].Vendor}.{e.Call} {TypedText.Of(e.Args)}");
            // One text per vendor, so a failure shows where the first difference is.
            Assert.Equal(string.Join("\n", wanted), string.Join("\n", received));
        }
    }

    private static ParameterMap Map(params (string Key, object? Value)[] entries) =>
        new(entries.Select(e => KeyValuePair.Create(e.Key, e.Value)));

    private static Expect Facebook(string name, float? valueToSum, params (string Key, object? Value)[] parameters) =>
        new("LogAppEvent", Map(("logEvent", name), ("valueToSum", valueToSum), ("parameters", Map(parameters))));

    private static Expect Firebase(string name, params (string Name, object Value)[] parameters) =>
        new("LogEvent", Map(("name", name), ("parameters", parameters.Select(p => (object?)Map(("name", p.Name), ("value", p.Value))).ToList())));

    private static Expect AppsFlyer(string name, params (string Key, string Value)[] values) =>
        new("SendEvent", Map(("eventName", name), ("eventValues", Map(values.Select(v => (v.Key, (object?)v.Value)).ToArray()))));

    private sealed record Expect(string Call, ParameterMap Args);

    private sealed record Row(Action Send, Expect[] Facebook, Expect[] Firebase, Expect[] AppsFlyer);
}
