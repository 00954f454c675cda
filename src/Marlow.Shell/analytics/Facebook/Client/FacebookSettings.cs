using Marlow.Engine.Configuration;

namespace Marlow.Shell.Analytics.Facebook.Client;

/// <summary>
/// The app's Facebook identity, from the settings "analytics.facebook.appId", "analytics.facebook.appLabel"
/// and "analytics.facebook.clientToken". The client token is a credential of the app: the library reads it,
/// scripts do not.
/// </summary>
public static class FacebookSettings
{
    /// <summary>The app id (digits), or "" when not set.</summary>
    public static string AppId => Settings.Current.GetString("analytics.facebook.appId").Trim();

    /// <summary>The app's name as Facebook shows it.</summary>
    public static string AppLabel => Settings.Current.GetString("analytics.facebook.appLabel");

    public static string ClientToken => Settings.Current.GetString("analytics.facebook.clientToken");

    /// <summary>The app ids the game is set up with (this shell uses one).</summary>
    public static IReadOnlyList<string> AppIds => AppId.Length > 0 ? [AppId] : [];

    /// <summary>Whether the app id is set and is digits only.</summary>
    public static bool IsValidAppId => AppId.Length > 0 && AppId.All(char.IsAsciiDigit);
}
