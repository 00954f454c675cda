namespace Marlow.Shell.Analytics;

/// <summary>Parameter keys the hub adds to its lifecycle events.</summary>
public static class StandardEventParam
{
    /// <summary>The analytics instance identifier, added to the launch event when known.</summary>
    public const string GA4F_AIID = "ga4f_aiid";
}
