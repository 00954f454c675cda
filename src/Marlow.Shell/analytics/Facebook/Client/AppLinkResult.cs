namespace Marlow.Shell.Analytics.Facebook.Client;

/// <summary>A deferred app link as the Facebook library answers it; handed to the scripts as it is.</summary>
public sealed record AppLinkResult(
    string Url,
    string TargetUrl = "",
    string Ref = "",
    IReadOnlyDictionary<string, string>? Extras = null,
    string RawResult = "",
    string? Error = null);
