namespace Marlow.Engine.Web;

/// <summary>What a native web view reports, raised on the thread its web engine runs on.</summary>
public enum WebViewEventKind
{
    PageStarted,
    PageFinished,
    PageError,
    PageProgress,
    MessageReceived,
    ShouldClose,
    ContentProcessTerminated,
    MultipleWindowOpened,
    MultipleWindowClosed,
    ScriptResult,
    ScriptError,
}

/// <summary>
/// One report of a native web view. <see cref="Text"/> is the URL (page started, finished), the error's
/// message, the page's message, the script's result, or the extra window's URL; <see cref="Code"/> the HTTP
/// status (finished) or error code; <see cref="Progress"/> 0 to 1; <see cref="Id"/> the script call or extra window.
/// </summary>
public sealed record WebViewEvent(WebViewEventKind Kind, string? Text = null, int Code = 0, float Progress = 0f, long Id = 0);
