using Marlow.Engine.Objects;
using EngineTime = Marlow.Engine.Timing.Time;
using Marlow.Shell.Analytics.AdMob.Client;

namespace Marlow.Shell.Analytics.AdMob;

/// <summary>
/// Rewarded video ads for the scripts, which supply the ad unit ids and the callbacks and own the loaded ads.
/// A manager component on "GameManager": the library is set up on the first frame and ticked every frame, so
/// its callbacks arrive on the main thread.
/// </summary>
public sealed class GoogleAdMobController : Behaviour
{
    private IAdMobClient? library;
    private readonly RewardedAdView view = new();

    /// <summary>The controller the registry created; none before that.</summary>
    public static GoogleAdMobController? Instance { get; private set; }

    /// <summary>
    /// The ads library. The analytics start-up creates it after the managers, so it is looked up on first use;
    /// tests may set their own.
    /// </summary>
    public IAdMobClient Library
    {
        get => library ??= AnalyticsBoot.Vendors?.AdMob
            ?? throw new InvalidOperationException("the ads library is not started (AnalyticsBoot.Start has not run)");
        set => library = value;
    }

    protected override void Awake() => Instance = this;

    /// <summary>First frame: ad events on the main thread, and the app paused under a full-screen ad on iOS.</summary>
    protected override void Start()
    {
        if (library == null && AnalyticsBoot.Vendors == null)
        {
            return;
        }

        Library.SetRaiseAdEventsOnMainThread(true);
        Library.SetiOSAppPauseOnBackground(true);
    }

    /// <summary>Every frame: the library's executor and timers.</summary>
    protected override void Update()
    {
        if (library != null || AnalyticsBoot.Vendors != null)
        {
            Library.Tick(EngineTime.UnscaledDeltaTime);
            view.Refresh((Library as DesktopAdMobClient)?.Panel);
        }
    }

    /// <summary>The desktop panel that shows a rewarded ad in the window.</summary>
    public RewardedAdView View => view;

    protected override void OnDestroy()
    {
        view.Dispose();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Starts the library; <paramref name="initCompleteAction"/> runs on the frame after it reports.</summary>
    public void Initialize(Action<InitializationStatus> initCompleteAction)
    {
        ArgumentNullException.ThrowIfNull(initCompleteAction);
        var lib = Library;
        lib.Initialize(status => lib.ExecuteInUpdate(() => initCompleteAction(status)));
    }

    /// <summary>Loads one rewarded ad with the default request; the callback receives the ad or the error.</summary>
    public void CreateRewardAd(string adUnitId, Action<RewardedAd?, LoadAdError?> adLoadCallback)
    {
        ArgumentNullException.ThrowIfNull(adLoadCallback);
        Library.LoadRewardedAd(adUnitId, new AdRequest.Builder().Build(), adLoadCallback);
    }

    /// <summary>Shows a loaded ad; without an ad nothing happens.</summary>
    public void ShowRewardedAd(RewardedAd? rewardedAd, Action<Reward> userRewardEarnedCallback)
    {
        rewardedAd?.Show(userRewardEarnedCallback);
    }
}
