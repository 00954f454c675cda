namespace Marlow.Engine.Web;

/// <summary>
/// The page's side of the message channel, the same with every web engine: a script run before the page's
/// own defines <c>window.marlow.postMessage(value)</c>, which hands the value (text as it is, anything else
/// as JSON) to the engine's native channel named <see cref="ChannelName"/>.
/// </summary>
internal static class WebViewShim
{
    public const string ChannelName = "marlow";

    /// <summary>The shim over a native post function taking one string (e.g. "window.webkit.messageHandlers.marlow.postMessage").</summary>
    public static string Script(string nativePost) =>
        "(function(){if(window.marlow&&window.marlow.postMessage){return;}" +
        "var post=function(m){" + nativePost + "(typeof m==='string'?m:JSON.stringify(m));};" +
        "window.marlow={postMessage:post};})();";
}
