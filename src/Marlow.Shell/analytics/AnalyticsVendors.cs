using Marlow.Shell.Analytics.AdMob.Client;
using Marlow.Shell.Analytics.Appsflyer;
using Marlow.Shell.Analytics.Appsflyer.Client;
using Marlow.Shell.Analytics.Facebook;
using Marlow.Shell.Analytics.Facebook.Client;
using Marlow.Shell.Analytics.Firebase;
using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics;

/// <summary>
/// What <see cref="AnalyticsBoot.Start"/> set up: the desktop client layers (whose journals show every vendor
/// call), the three adapters attached to the hub, and the entry points through which a test, the console or
/// the development server delivers what the services would push.
/// </summary>
public sealed class AnalyticsVendors
{
    internal AnalyticsVendors(string journalDirectory, DesktopFacebookClient facebook, DesktopFirebaseClient firebase,
        DesktopAppsflyerClient appsflyer, DesktopAdMobClient adMob,
        ADVendorFacebook facebookAdapter, ADVendorFirebase firebaseAdapter, ADVendorAppsflyer appsflyerAdapter)
    {
        JournalDirectory = journalDirectory;
        Facebook = facebook;
        Firebase = firebase;
        Appsflyer = appsflyer;
        AdMob = adMob;
        FacebookAdapter = facebookAdapter;
        FirebaseAdapter = firebaseAdapter;
        AppsflyerAdapter = appsflyerAdapter;
    }

    /// <summary>Where the journal files ("facebook.jsonl", "firebase.jsonl", "appsflyer.jsonl", "admob.jsonl") are.</summary>
    public string JournalDirectory { get; }

    public DesktopFacebookClient Facebook { get; }

    public DesktopFirebaseClient Firebase { get; }

    public DesktopAppsflyerClient Appsflyer { get; }

    /// <summary>The ads library for <see cref="Ads.GoogleAdMobController"/>.</summary>
    public DesktopAdMobClient AdMob { get; }

    public ADVendorFacebook FacebookAdapter { get; }

    public ADVendorFirebase FirebaseAdapter { get; }

    public ADVendorAppsflyer AppsflyerAdapter { get; }

    /// <summary>A cloud notification as Firebase Cloud Messaging would push it; reaches the scripts as
    /// G_Notice_Call once the Firebase adapter is available. Any thread.</summary>
    public void DeliverCloudMessage(string from, string title, string body, IReadOnlyDictionary<string, string>? data = null) =>
        Firebase.DeliverMessage(new FirebaseMessage(from, new FirebaseNotification(title, body), data ?? new Dictionary<string, string>(),
            Guid.NewGuid().ToString("N")));

    /// <summary>A deferred app link as Facebook would answer it; reaches the scripts as G_FBDeepLink. Any thread.</summary>
    public void DeliverDeferredAppLink(string url, string targetUrl = "") =>
        Facebook.DeliverDeferredAppLink(new AppLinkResult(url, targetUrl, RawResult: url));
}
