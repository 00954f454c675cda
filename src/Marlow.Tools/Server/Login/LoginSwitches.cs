namespace Marlow.Tools.Server.Login;

/// <summary>
/// What the development server puts into the login configuration document. The JSON form of this record
/// (camel-case keys) is both the model file in the content folder and the body of the admin state API;
/// both may give only some keys, the rest keeping their current (or default) values.
/// </summary>
public sealed record LoginSwitches
{
    /// <summary>Maintenance on ("maintainOpen" 1).</summary>
    public bool Maintenance { get; init; }

    /// <summary>Start of the announced window, milliseconds since 1970 UTC; 0 with an end of 0 is filled in when maintenance is on.</summary>
    public long MaintainStartTime { get; init; }

    public long MaintainEndTime { get; init; }

    /// <summary>Maintenance notice, {0} the start and {1} the end of the window; empty = the client's built-in text.</summary>
    public string MaintainMsg { get; init; } = "";

    /// <summary>Lowest allowed application version on Android; empty = no forced update.</summary>
    public string ForceVersionAndroid { get; init; } = "";

    public string ForceVersionIos { get; init; } = "";

    /// <summary>Store pages opened by the forced update.</summary>
    public string AndroidUrl { get; init; } = "";

    public string IosUrl { get; init; } = "";

    /// <summary>Forced-update notice, {0} the required version.</summary>
    public string ForceMsg { get; init; } = "";

    /// <summary>A build newer than <see cref="IosVersion"/> is in store review.</summary>
    public bool Review { get; init; }

    /// <summary>Application versions live on the stores ("version" of each platform record).</summary>
    public string AndroidVersion { get; init; } = "1.0.0";

    public string IosVersion { get; init; } = "1.0.0";

    /// <summary>Device ids ("uuid" query of the request) or client addresses for which maintenance is reported off.</summary>
    public IReadOnlyList<string> WhiteList { get; init; } = [];

    /// <summary>The hotfix version; names the version directory under the hotfix URL.</summary>
    public string HotfixVersion { get; init; } = "1";

    /// <summary>Base URL of the update files ("hotFix"); empty = this server's own update path.</summary>
    public string HotfixUrl { get; init; } = "";

    public string HotFixTest { get; init; } = "";

    public string LoginUrl { get; init; } = "";

    public string LoginUrlReview { get; init; } = "";

    public string GrpcUrl { get; init; } = "";

    /// <summary>Whether the records carry "recodeUrl"; without it clients send no step reports.</summary>
    public bool StepReports { get; init; } = true;

    /// <summary>Base URL of the step reports; empty = this server's own report path.</summary>
    public string RecodeUrl { get; init; } = "";

    public string Param { get; init; } = "";
}
