/*
 * Checks which lifecycle events the static ADSDK hub sends, and how stored counters, the date and
 * restarts limit them. The fixture supplies the clock, device, storage and a shared call list, and
 * recording vendors attached to the hub append to that list. Each test sets up the device and
 * vendors first, then triggers the hub and compares the recorded calls. Restart stands for a new
 * start of the app over the same stored data.
 */
using Marlow.Engine.App;
using Marlow.Shell.Analytics;

namespace Marlow.Shell.Tests.Analytics;

/// <summary>The hub's lifecycle events under their stored rules.</summary>
[Collection(RunAlone.Name)]
public sealed class HubLifecycleTests : IDisposable
{
    private readonly AnalyticsFixture _fx = new("2024-03-10 10:00:00");

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("c1")]
    [InlineData("")]
    public void FirstGeneralEventsOnAFreshInstallationAndOnTheNextDay(string charId)
    {
        _fx.SetDevice(RuntimePlatform.Android, "Android OS 11 / API-30 (RP1A.200720.012)");
        ADSDK.AttachVendor(new RecordingInfoVendor("A", _fx.Calls, "aiid-1"));
        var player = ADPlayer.Create("u1", charId);
        // An empty character id leaves the char_id key out altogether instead of sending it empty.
        var user = charId == "" ? new ParameterMap { ["userid"] = "u1" } : new ParameterMap { ["userid"] = "u1", ["char_id"] = charId };
        var launch = new ParameterMap(user) { ["ga4f_aiid"] = "aiid-1" };

        ADSDK.SendGeneralEvents(player);
        AssertEvents(
            ("SIGN_UP", user),
            ("complete_registration", new ParameterMap { ["complete_registration_method"] = "guest" }),
            ("LAUNCH", launch),
            ("ANDROID_0_AND_ABOVE", user));

        // Still the same calendar day, so nothing is sent again.
        _fx.Now("2024-03-10 23:59:59");
        ADSDK.SendGeneralEvents(player);
        AssertEvents();

        // Only two seconds later, but the date has changed: registration and launch repeat, while
        // sign-up and the OS version event do not.
        _fx.Now("2024-03-11 00:00:01");
        ADSDK.SendGeneralEvents(player);
        AssertEvents(
            ("complete_registration", new ParameterMap { ["complete_registration_method"] = "guest" }),
            ("LAUNCH", launch));
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 2, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(10, 3, false)]
    public void SignUpIsAttemptedAtMostThreeTimesAndNeverAfterASuccess(int failures, int expectedAttempts, bool expectedSent)
    {
        ADSDK.AttachVendor(new RecordingVendor("A", _fx.Calls) { FailOn = "SIGN_UP", Failures = failures });

        var thrown = 0;
        // Five calls go past the limit of three attempts. With 2 failures, calls 1 and 2 throw,
        // call 3 succeeds and the rest skip sign-up. With 10 failures, calls 1 to 3 throw and call
        // 4 goes on without it.
        for (var start = 0; start < 5; start++)
        {
            try
            {
                ADSDK.SendGeneralEvents("u1");
            }
            catch (InvalidOperationException)
            {
                thrown++;
            }
        }

        Assert.Equal(expectedAttempts, _fx.Calls.Count(c => c.Name == "SIGN_UP"));
        Assert.Equal(Math.Min(failures, 3), thrown);
        // The stored counter includes failed attempts, while the flag below is set only by a
        // success.
        Assert.Equal(expectedAttempts, _fx.Storage.ReadInt("ad.sdk.primary.ad.signup.times"));
        Assert.Equal(expectedSent, _fx.Storage.ReadBoolean("ad.sdk.primary.ad.signup"));
        // A failed sign-up aborts that call's sequence; the first call that gets past it launches once for the day.
        Assert.Equal(1, _fx.Calls.Count(c => c.Name == "LAUNCH"));
    }

    /// <summary>
    /// For Android the API level decides, not the release number: 4.4W with API-20 meets a
    /// requirement of 5. Text that does not match the expected form, such as "API-x30" or an iOS
    /// version without a minor part, sends no event.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 8, "Android OS 8.0.0 / API-26 (OPR6.170623.013)", "ANDROID_8_AND_ABOVE")]
    [InlineData(RuntimePlatform.Android, 8, "Android OS 7.1.2 / API-25 (N2G47H)", null)]
    [InlineData(RuntimePlatform.Android, 5, "Android OS 4.4W / API-20 (KWW)", "ANDROID_5_AND_ABOVE")]
    [InlineData(RuntimePlatform.Android, 0, "Android OS 11 / API-x30 (RP1A)", null)]
    [InlineData(RuntimePlatform.IPhonePlayer, 15, "iOS 16.1", "IOS_15_AND_ABOVE")]
    [InlineData(RuntimePlatform.IPhonePlayer, 15, "iOS 14.8", null)]
    [InlineData(RuntimePlatform.IPhonePlayer, 15, "iOS 17", null)]
    [InlineData(RuntimePlatform.DesktopPlayer, 8, "Linux 6.1", "PLATFORM_VERSION_AND_ABOVE")]
    public void OsVersionEventIsNamedAfterTheRequiredMajorVersion(RuntimePlatform platform, int required, string os, string? expectedEvent)
    {
        _fx.SetDevice(platform, os);
        ADSDK.AttachVendor(new RecordingVendor("A", _fx.Calls));
        // Both minimums are set to the same number, so one test body serves either platform.
        ADSDK.ExposeFromAndroidVersion(required);
        ADSDK.ExposeFromiOSVersion(required);

        ADSDK.SendGeneralEvents("u1");

        // Except also removes duplicates, so this compares names; the stored counter below covers
        // the number of attempts.
        var osEvents = _fx.Calls.Select(c => c.Name).Except(["SIGN_UP", "complete_registration", "LAUNCH"]).ToList();
        Assert.Equal(expectedEvent == null ? [] : new[] { expectedEvent }, osEvents);
        // The shared event name changes only when the device meets the requirement; otherwise it
        // keeps its general form.
        Assert.Equal(expectedEvent ?? "PLATFORM_VERSION_AND_ABOVE", StandardEventName.PlatformVersionAbove);
        // A device below the requirement is not an attempt.
        Assert.Equal(expectedEvent == null ? 0 : 1, _fx.Storage.ReadInt("ad.sdk.primary.ad.os.version.above.times"));
    }

    [Fact]
    public void UninstallTokenReachesEveryAdapterOnceAfterTheRestart()
    {
        const string token = "fcm-token-0123456789abcdef";
        ADSDK.AttachVendor(new RecordingVendor("A", _fx.Calls));
        ADSDK.Initialize("1");
        ADSDK.TrackUninstall(token);
        // The token is kept for the next start, so no adapter hears of it in this run, although
        // one is attached and initialized.
        Assert.DoesNotContain(_fx.Calls, c => c.Operation == "TrackUninstall");

        _fx.Restart();
        // The call list survives the restart and must be emptied to show only the new run.
        _fx.Calls.Clear();
        ADSDK.AttachVendor(new RecordingVendor("A", _fx.Calls));
        ADSDK.AttachVendor(new RecordingVendor("B", _fx.Calls));
        ADSDK.Initialize("1");

        // The order matters: both adapters are initialized before either receives the token.
        Assert.Equal(
            [
                new VendorCall("A", "Initialize", "1", null),
                new VendorCall("B", "Initialize", "1", null),
                new VendorCall("A", "TrackUninstall", token, null),
                new VendorCall("B", "TrackUninstall", token, null),
            ],
            _fx.Calls);
        // The stored task is gone once delivered, which is why the third start below sends
        // nothing.
        Assert.False(_fx.Store.HasKey("pending_tasks"));

        _fx.Restart();
        _fx.Calls.Clear();
        ADSDK.AttachVendor(new RecordingVendor("A", _fx.Calls));
        ADSDK.Initialize("1");
        Assert.DoesNotContain(_fx.Calls, c => c.Operation == "TrackUninstall");
    }

    /// <summary>
    /// Compares names in order, then parameters pair by pair in insertion order. Comparing the
    /// names first also proves the counts equal, so the loop's index stays in range. With no
    /// arguments it asserts that nothing was sent.
    /// </summary>
    private void AssertEvents(params (string Name, ParameterMap Params)[] expected)
    {
        var sent = _fx.Calls.Where(c => c.Operation == "SendEvent").ToList();
        Assert.Equal(expected.Select(e => e.Name), sent.Select(c => c.Name));
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Params.ToList(), sent[i].Params!.ToList());
        }

        // Emptied so that the next call sees only the events sent after this one.
        _fx.Calls.Clear();
    }
}
