/*
 * Holds the Firebase dependency check open, sends events, then resolves the check and sends once
 * more. The client's journal shows which calls got through, and the captured log shows one error
 * for each dropped event. Both callbacks that take an action run it at once, so no frame loop is
 * needed.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.Firebase;
using Marlow.Shell.Analytics.Firebase.Client;
using Marlow.Shell.Analytics.Journal;
using Marlow.Shell.Tests.Analytics.Support;

namespace Marlow.Shell.Tests.Analytics;

/// <summary>The Firebase adapter is unusable until its dependency check succeeds.</summary>
[Collection(AnalyticsGlobals.Name)]
public sealed class FirebaseAvailabilityTests : IDisposable
{
    private const string Unavailable = "[ADVendorFirebase]:请检测手机上的谷歌服务是否正常。|| ";

    private readonly AnalyticsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(DependencyStatus.Available, true)]
    [InlineData(DependencyStatus.UnavailableMissing, false)]
    public async Task EventsBeforeASuccessfulDependencyCheckAreDropped(DependencyStatus status, bool deliveredAfterwards)
    {
        var journal = new VendorJournal("Firebase", Path.Combine(_fx.Directory, "firebase.jsonl"));
        // A null dependencyStatus leaves the check pending until the test calls
        // ResolveDependencies.
        var client = new DesktopFirebaseClient(journal, action => action(), dependencyStatus: null, "aiid", registrationToken: null);
        var adapter = new ADVendorFirebase(client, new RecordingEvents(), _fx.Storage, action => action());
        using var log = new LogCapture();
        adapter.Initialize("1");

        // A second event Firebase accepts, and a custom one: both dropped while the check is open.
        adapter.SendEvent("level_up", new ParameterMap { ["level_up_character"] = "hero", ["level_up_level"] = 7L });
        adapter.SendEvent("boss_killed", new ParameterMap { ["boss"] = "dragon" });
        // The check itself is the only call in the journal, so neither event reached the client.
        Assert.Equal(["CheckAndFixDependenciesAsync"], VendorJournal.ReadAll(journal.FilePath).Select(e => e.Call));
        Assert.Equal(2, log.Count(LogLevel.Error, Unavailable));

        client.ResolveDependencies(status);
        // The adapter must have seen the result before the next event is sent; the limit turns a
        // hang into a failure after 10 seconds.
        await adapter.DependencyCheck.WaitAsync(TimeSpan.FromSeconds(10));
        adapter.SendEvent("level_up", new ParameterMap { ["level_up_character"] = "hero", ["level_up_level"] = 7L });

        var logged = VendorJournal.ReadAll(journal.FilePath).Where(e => e.Call == "LogEvent").Select(e => e.Args["name"]);
        // One "level_up" at most: the event dropped earlier is not replayed after the check
        // succeeds.
        Assert.Equal(deliveredAfterwards ? ["level_up"] : Array.Empty<object>(), logged);
        // Two errors come from the early events; a failed check adds a third for the last one.
        Assert.Equal(deliveredAfterwards ? 2 : 3, log.Count(LogLevel.Error, Unavailable));
    }
}
