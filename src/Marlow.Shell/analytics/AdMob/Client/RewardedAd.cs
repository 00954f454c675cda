namespace Marlow.Shell.Analytics.AdMob.Client;

/// <summary>A loaded rewarded ad; it belongs to whoever received it (the scripts) and is shown once.</summary>
public sealed class RewardedAd
{
    private readonly IAdMobClient _library;

    internal RewardedAd(IAdMobClient library, string adUnitId)
    {
        _library = library;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    /// <summary>Whether the ad was shown already.</summary>
    public bool WasShown { get; internal set; }

    public bool CanShowAd() => !WasShown;

    /// <summary>Raised on the main thread once the ad has earned something, with what it earned.</summary>
    public event Action<AdValue>? OnAdPaid;

    internal void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);

    /// <summary>Shows the ad; <paramref name="userRewardEarnedCallback"/> receives the reward once earned.</summary>
    public void Show(Action<Reward> userRewardEarnedCallback) => _library.ShowRewardedAd(this, userRewardEarnedCallback);
}
