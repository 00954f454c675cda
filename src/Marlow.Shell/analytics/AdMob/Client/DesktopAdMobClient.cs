using System.Collections.Concurrent;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Analytics.Journal;

namespace Marlow.Shell.Analytics.AdMob.Client;

/// <summary>
/// The rewarded-ads library on the desktop, driven by <see cref="Tick"/>: initialisation reports on the next
/// tick, a rewarded ad loads after <c>loadDelaySeconds</c>, and showing one puts up <see cref="Panel"/> (a
/// full-screen panel with a countdown) for <c>showSeconds</c>, after which the reward is granted, the ad reports
/// what it earned (the configured paid value) and the panel closes. Every call is recorded in the journal.
/// </summary>
public sealed class DesktopAdMobClient : IAdMobClient
{
    private readonly VendorJournal _journal;
    private readonly float _loadDelaySeconds;
    private readonly float _showSeconds;
    private readonly Reward _reward;
    private readonly ConcurrentQueue<Action> _executor = new();
    private readonly List<PendingLoad> _loads = [];
    private readonly List<Action<InitializationStatus>> _initWaiting = [];
    private readonly AdValue _paid;
    private Action<Reward>? _rewardCallback;

    public DesktopAdMobClient(VendorJournal journal, float loadDelaySeconds, float showSeconds, Reward reward, AdValue? paid = null)
    {
        _journal = journal;
        _loadDelaySeconds = Math.Max(0f, loadDelaySeconds);
        _showSeconds = Math.Max(0f, showSeconds);
        _reward = reward;
        _paid = paid ?? new AdValue(AdValuePrecision.Unknown, 0, "USD");
    }

    public VendorJournal Journal => _journal;

    /// <summary>The ad being shown, or null.</summary>
    public RewardedAdPanel? Panel { get; private set; }

    public void SetRaiseAdEventsOnMainThread(bool value) => _journal.Record("SetRaiseAdEventsOnMainThread", ("value", value));

    public void SetiOSAppPauseOnBackground(bool value) => _journal.Record("SetiOSAppPauseOnBackground", ("value", value));

    public void Initialize(Action<InitializationStatus> initCompleteAction)
    {
        _journal.Record("Initialize");
        _initWaiting.Add(initCompleteAction);
    }

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> adLoadCallback)
    {
        _journal.Record("LoadRewardedAd", ("adUnitId", adUnitId), ("keywords", request.Keywords), ("extras", request.Extras));
        _loads.Add(new PendingLoad(adUnitId ?? "", _loadDelaySeconds, adLoadCallback));
    }

    public void ShowRewardedAd(RewardedAd ad, Action<Reward> userRewardEarnedCallback)
    {
        _journal.Record("ShowRewardedAd", ("adUnitId", ad.AdUnitId));
        if (ad.WasShown || Panel != null)
        {
            Log.Warning(ad.WasShown
                ? $"rewarded ad {ad.AdUnitId} was shown already; an ad is shown once"
                : $"rewarded ad {ad.AdUnitId} not shown: another ad is on screen");
            return;
        }

        ad.WasShown = true;
        _rewardCallback = userRewardEarnedCallback;
        Panel = new RewardedAdPanel(ad, _showSeconds);
    }

    public void ExecuteInUpdate(Action action) => _executor.Enqueue(action);

    public void Tick(float deltaSeconds)
    {
        // What was queued before this tick runs now; what these actions queue waits for the next tick.
        for (var count = _executor.Count; count > 0 && _executor.TryDequeue(out var action); count--)
        {
            action();
        }

        if (_initWaiting.Count > 0)
        {
            var status = new InitializationStatus(new Dictionary<string, AdapterStatus>
            {
                ["desktop"] = new(true, "desktop rewarded ads", 0),
            });
            var waiting = _initWaiting.ToArray();
            _initWaiting.Clear();
            foreach (var callback in waiting)
            {
                callback(status);
            }
        }

        AdvanceLoads(deltaSeconds);
        AdvancePanel(deltaSeconds);
    }

    private void AdvanceLoads(float deltaSeconds)
    {
        for (var i = 0; i < _loads.Count; i++)
        {
            _loads[i] = _loads[i] with { SecondsLeft = _loads[i].SecondsLeft - deltaSeconds };
        }

        var ready = _loads.Where(l => l.SecondsLeft <= 0).ToArray();
        _loads.RemoveAll(l => l.SecondsLeft <= 0);
        foreach (var load in ready)
        {
            if (string.IsNullOrWhiteSpace(load.AdUnitId))
            {
                load.Callback(null, new LoadAdError(1, "the ad unit id is empty", "desktop"));
            }
            else
            {
                load.Callback(new RewardedAd(this, load.AdUnitId), null);
            }
        }
    }

    private void AdvancePanel(float deltaSeconds)
    {
        if (Panel == null)
        {
            return;
        }

        Panel.SecondsLeft -= deltaSeconds;
        if (Panel.SecondsLeft > 0)
        {
            return;
        }

        var callback = _rewardCallback;
        var ad = Panel.Ad;
        Panel = null;
        _rewardCallback = null;
        callback?.Invoke(_reward);
        ad.RaisePaid(_paid);
    }

    private sealed record PendingLoad(string AdUnitId, float SecondsLeft, Action<RewardedAd?, LoadAdError?> Callback);
}
