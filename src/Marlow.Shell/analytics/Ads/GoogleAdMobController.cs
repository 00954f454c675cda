using Marlow.Shell.Analytics.Vendors.AdMob;

namespace Marlow.Shell.Analytics.Ads;

/// <summary>
/// Rewarded video ads for the scripts, which supply the ad unit ids and the callbacks and own the loaded ads.
/// <see cref="Start"/> belongs to the first frame and <see cref="Update"/> to every frame; the library's
/// callbacks therefore arrive on the main thread.
/// </summary>
public sealed class GoogleAdMobController
{
    private readonly IAdMobClient library;

    public GoogleAdMobController(IAdMobClient library) => this.library = library;

    /// <summary>First frame: ad events on the main thread, and the app paused under a full-screen ad on iOS.</summary>
    public void Start()
    {
        library.SetRaiseAdEventsOnMainThread(true);
        library.SetiOSAppPauseOnBackground(true);
    }

    /// <summary>Every frame: the library's executor and timers.</summary>
    public void Update(float deltaSeconds) => library.Tick(deltaSeconds);

    /// <summary>Starts the library; <paramref name="initCompleteAction"/> runs on the frame after it reports.</summary>
    public void Initialize(Action<InitializationStatus> initCompleteAction)
    {
        ArgumentNullException.ThrowIfNull(initCompleteAction);
        library.Initialize(status => library.ExecuteInUpdate(() => initCompleteAction(status)));
    }

    /// <summary>Loads one rewarded ad with the default request; the callback receives the ad or the error.</summary>
    public void CreateRewardAd(string adUnitId, Action<RewardedAd?, LoadAdError?> adLoadCallback)
    {
        ArgumentNullException.ThrowIfNull(adLoadCallback);
        library.LoadRewardedAd(adUnitId, new AdRequest.Builder().Build(), adLoadCallback);
    }

    /// <summary>Shows a loaded ad; without an ad nothing happens.</summary>
    public void ShowRewardedAd(RewardedAd? rewardedAd, Action<Reward> userRewardEarnedCallback)
    {
        rewardedAd?.Show(userRewardEarnedCallback);
    }
}
