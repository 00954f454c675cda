namespace Marlow.Shell.Analytics.AdMob.Client;

/// <summary>The full-screen panel of a rewarded ad being shown on the desktop, for the window to draw.</summary>
public sealed class RewardedAdPanel
{
    internal RewardedAdPanel(RewardedAd ad, float seconds)
    {
        Ad = ad;
        TotalSeconds = seconds;
        SecondsLeft = seconds;
    }

    public RewardedAd Ad { get; }

    public float TotalSeconds { get; }

    public float SecondsLeft { get; internal set; }

    /// <summary>Whole seconds left, rounded up, as the countdown shows them.</summary>
    public int CountdownSeconds => (int)MathF.Ceiling(Math.Max(0f, SecondsLeft));

    public string Title => "Rewarded ad · " + Ad.AdUnitId;
}
