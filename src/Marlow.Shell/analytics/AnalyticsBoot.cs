using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Routines;
using Marlow.Shell.Analytics.AdMob.Client;
using Marlow.Shell.Analytics.Appsflyer;
using Marlow.Shell.Analytics.Appsflyer.Client;
using Marlow.Shell.Analytics.Facebook;
using Marlow.Shell.Analytics.Facebook.Client;
using Marlow.Shell.Analytics.Firebase;
using Marlow.Shell.Analytics.Firebase.Client;
using Marlow.Shell.Analytics.Journal;
using Marlow.Shell.Analytics.Storage;

namespace Marlow.Shell.Analytics;

/// <summary>
/// The boot's analytics step: attaches the Facebook, Firebase and AppsFlyer adapters to the hub in that order
/// (AppsFlyer with the developer key and store id of the settings, debug off) and initialises the hub with the
/// game identifier "1". On the desktop each vendor is a journaling client layer.
/// </summary>
public static class AnalyticsBoot
{
    public const string GameId = "1";

    private static readonly object Gate = new();

    /// <summary>What the last <see cref="Start(Settings, IAnalyticsEvents)"/> set up, or null before.</summary>
    public static AnalyticsVendors? Vendors { get; private set; }

    /// <summary>Runs once per process; a second call logs a warning and returns the first set-up.</summary>
    public static AnalyticsVendors Start(Settings settings, IAnalyticsEvents events) =>
        Start(settings, events, new LocalStorage(), MainThread.Post, Application.PersistentDataPath);

    internal static AnalyticsVendors Start(Settings settings, IAnalyticsEvents events, LocalStorage profile,
        Action<Action> postToMainThread, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(events);
        lock (Gate)
        {
            if (Vendors != null)
            {
                Log.Warning("analytics were started already; keeping the first set-up");
                return Vendors;
            }

            var journals = Path.Combine(dataDirectory, settings.GetString("analytics.journalDirectory", "analytics"));
            var collectorUrl = settings.GetString("analytics.collectorUrl");
            var collector = string.IsNullOrWhiteSpace(collectorUrl) ? null : new CollectorForwarder(collectorUrl);
            VendorJournal Journal(string vendor, string file) => new(vendor, Path.Combine(journals, file), collector);

            var ids = DesktopDeviceIds.LoadOrCreate(Path.Combine(journals, "desktop-device.json"));
            var facebook = new DesktopFacebookClient(Journal("Facebook", "facebook.jsonl"), postToMainThread);
            var firebase = new DesktopFirebaseClient(Journal("Firebase", "firebase.jsonl"), postToMainThread,
                ReadDependencyStatus(settings), ids.InstanceId, ids.RegistrationToken);
            var appsflyer = new DesktopAppsflyerClient(Journal("AppsFlyer", "appsflyer.jsonl"));
            var adMob = new DesktopAdMobClient(Journal("AdMob", "admob.jsonl"),
                (float)settings.GetDouble("analytics.admob.loadDelaySeconds", 1.0),
                (float)settings.GetDouble("analytics.admob.showSeconds", 5.0),
                new Reward(settings.GetString("analytics.admob.rewardType", "coins"), settings.GetDouble("analytics.admob.rewardAmount", 10)),
                ReadPaidValue(settings));

            var devKey = settings.GetString("analytics.appsflyer.devKey");
            var appId = settings.GetString("analytics.appsflyer.appId");
            if (string.IsNullOrWhiteSpace(devKey) || string.IsNullOrWhiteSpace(appId))
            {
                Log.Warning("analytics.appsflyer.devKey or analytics.appsflyer.appId is not set; AppsFlyer starts without attribution credentials");
            }

            var facebookAdapter = new ADVendorFacebook(facebook, events);
            var firebaseAdapter = new ADVendorFirebase(firebase, events, profile, postToMainThread);
            var appsflyerAdapter = new ADVendorAppsflyer(appsflyer, devKey, appId);
            appsflyerAdapter.SetIsDebug(false);

            ADSDK.AttachVendor(facebookAdapter);
            ADSDK.AttachVendor(firebaseAdapter);
            ADSDK.AttachVendor(appsflyerAdapter);
            ADSDK.Initialize(GameId);

            Vendors = new AnalyticsVendors(journals, facebook, firebase, appsflyer, adMob, facebookAdapter, firebaseAdapter, appsflyerAdapter);
            return Vendors;
        }
    }

    /// <summary>Forgets the set-up (tests start each case as a fresh process).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Vendors = null;
        }
    }

    /// <summary>What a desktop ad reports it earned: "analytics.admob.paidValueMicros" of "analytics.admob.paidCurrency".</summary>
    private static AdValue ReadPaidValue(Settings settings)
    {
        var micros = (long)Math.Max(0, settings.GetDouble("analytics.admob.paidValueMicros", 0));
        return new AdValue(micros > 0 ? AdValuePrecision.Estimated : AdValuePrecision.Unknown, micros, settings.GetString("analytics.admob.paidCurrency", "USD"));
    }

    /// <summary>"analytics.firebase.dependencyStatus": a <see cref="DependencyStatus"/> name, or "wait" for a check
    /// that waits until <see cref="DesktopFirebaseClient.ResolveDependencies"/>.</summary>
    private static DependencyStatus? ReadDependencyStatus(Settings settings)
    {
        var text = settings.GetString("analytics.firebase.dependencyStatus", nameof(DependencyStatus.Available)).Trim();
        if (text.Equals("wait", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        if (Enum.TryParse<DependencyStatus>(text, ignoreCase: true, out var status) && Enum.IsDefined(status))
        {
            return status;
        }

        Log.Warning($"analytics.firebase.dependencyStatus '{text}' is not a dependency status; using {DependencyStatus.Available}");
        return DependencyStatus.Available;
    }

    /// <summary>The desktop's stand-ins for the identifiers a phone keeps per installation.</summary>
    private sealed record DesktopDeviceIds(string InstanceId, string RegistrationToken)
    {
        public static DesktopDeviceIds LoadOrCreate(string path)
        {
            try
            {
                if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject stored
                    && stored["instanceId"]?.GetValue<string>() is { Length: > 0 } instance
                    && stored["registrationToken"]?.GetValue<string>() is { Length: > 0 } token)
                {
                    return new DesktopDeviceIds(instance, token);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                Log.Warning($"desktop analytics ids '{path}' unreadable ({e.Message}); making new ones");
            }

            var ids = new DesktopDeviceIds(Guid.NewGuid().ToString("N"),
                "desktop:" + Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLower(CultureInfo.InvariantCulture));
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, new JsonObject { ["instanceId"] = ids.InstanceId, ["registrationToken"] = ids.RegistrationToken }.ToJsonString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"desktop analytics ids '{path}' cannot be written ({e.Message}); they change at the next start");
            }

            return ids;
        }
    }
}
