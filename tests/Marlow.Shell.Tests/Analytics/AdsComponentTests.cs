/*
 * Covers two paths that depend on frames: a rewarded ad going from request to reward through the
 * controller, and an analytics event passing from a worker thread to the main thread. Both tests
 * drive a headless host by hand, so nothing queued for a frame arrives until RunFrames or RunUntil
 * is called. The ad test also reads the journal that the desktop ad client writes.
 */
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.AdMob;
using Marlow.Shell.Analytics.AdMob.Client;
using Marlow.Shell.Analytics.Journal;

namespace Marlow.Shell.Tests.Analytics;

[Collection("Analytics globals")]
public sealed class AdsComponentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheControllerTicksItsLibrarySoARewardedAdLoadsShowsAndRewardsOverFrames()
    {
        var host = new HeadlessHost(0.1f);
        var library = new DesktopAdMobClient(new VendorJournal("admob", Path.Combine(_dir, "admob.jsonl")), 0.5f, 1f, new Reward("coins", 10));
        var controller = new SceneObject("GameManager").AddComponent<GoogleAdMobController>();
        controller.Library = library;
        Assert.Same(controller, GoogleAdMobController.Instance);

        RewardedAd? loaded = null;
        Reward? earned = null;
        // The callback stores the ad in a later frame, so the test polls the variable with
        // RunUntil instead of reading it straight away.
        controller.CreateRewardAd("unit-1", (ad, _) => loaded = ad);
        Assert.True(host.RunUntil(() => loaded != null, 60), "the ad never loaded");

        controller.ShowRewardedAd(loaded, r => earned = r);
        host.RunFrames(2);
        Assert.True(controller.View.IsShowing);
        // The expected text says that the reward countdown stands at 1 second.
        Assert.Contains("奖励倒计时 1 秒", controller.View.CountdownText);
        Assert.True(host.RunUntil(() => earned != null, 60), "the reward never came");
        // The view is checked one frame after the reward callback has been seen.
        host.RunFrames(1);
        Assert.False(controller.View.IsShowing);
        Assert.Equal(new Reward("coins", 10), earned);
        Assert.Contains("SetRaiseAdEventsOnMainThread", File.ReadAllText(Path.Combine(_dir, "admob.jsonl")));
    }

    [Fact]
    public void AnEventRaisedOffTheMainThreadReachesTheBusOnTheMainThread()
    {
        var host = new HeadlessHost();
        object[]? received = null;
        var receivedOnMain = false;
        GameEvent.RegisterEvent("AdsComponentTests", AnalyticsEventIds.G_Notice_Call, args =>
        {
            received = args;
            receivedOnMain = MainThread.IsCurrent;
        });
        try
        {
            var events = new GameEventAnalyticsEvents();
            var worker = new Thread(() => events.Raise(AnalyticsEventIds.G_Notice_Call, "hello"));
            worker.Start();
            worker.Join();
            // Join proves that Raise has returned, so a null here means the event was queued and
            // not delivered on the worker. The next frame delivers it.
            Assert.Null(received);

            host.RunFrames(1);
            Assert.Equal(["hello"], received);
            Assert.True(receivedOnMain);
        }
        finally
        {
            // The registration is static and would outlive this test, so it is removed even when
            // an assertion fails.
            GameEvent.RemoveEvent("AdsComponentTests");
        }
    }
}
