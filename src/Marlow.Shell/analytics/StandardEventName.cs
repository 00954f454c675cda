namespace Marlow.Shell.Analytics;

/// <summary>The hub's own lifecycle events.</summary>
public static class StandardEventName
{
    public const string SignUp = "SIGN_UP";
    public const string Launch = "LAUNCH";
    public const string Day2Retention = "DAY2_RETENTION";

    /// <summary>The name the OS-version event was (or will be) sent under; the OS-version notification
    /// renames it after the platform and required version, and the adapters read it at every routing.</summary>
    public static string PlatformVersionAbove { get; set; } = DefaultPlatformVersionAbove;

    internal const string DefaultPlatformVersionAbove = "PLATFORM_VERSION_AND_ABOVE";
}
