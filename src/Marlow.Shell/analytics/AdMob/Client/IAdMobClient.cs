namespace Marlow.Shell.Analytics.AdMob.Client;

/// <summary>The calls the shell makes on the rewarded-ads library.</summary>
public interface IAdMobClient
{
    /// <summary>Whether the library raises its ad events on the main thread.</summary>
    void SetRaiseAdEventsOnMainThread(bool value);

    /// <summary>Whether the app pauses while a full-screen ad covers it on iOS.</summary>
    void SetiOSAppPauseOnBackground(bool value);

    void Initialize(Action<InitializationStatus> initCompleteAction);

    /// <summary>Loads one rewarded ad; the callback receives the ad, or the error.</summary>
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> adLoadCallback);

    void ShowRewardedAd(RewardedAd ad, Action<Reward> userRewardEarnedCallback);

    /// <summary>The library's per-frame executor: runs <paramref name="action"/> on the next frame. Any thread.</summary>
    void ExecuteInUpdate(Action action);

    /// <summary>The library's work of one frame (executor, loads, the showing ad), on the main thread.</summary>
    void Tick(float deltaSeconds);
}
