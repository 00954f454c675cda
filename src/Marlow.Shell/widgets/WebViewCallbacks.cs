namespace Marlow.Shell.Widgets;

/// <summary>A page began to load (its URL).</summary>
public delegate void WebViewPageStarted(WebView view, string url);

/// <summary>A page finished loading: its HTTP status (200 for HTML given as text) and URL.</summary>
public delegate void WebViewPageFinished(WebView view, int statusCode, string url);

/// <summary>A page could not be loaded, or the view could not be made: the web engine's error code and message.</summary>
public delegate void WebViewPageErrorReceived(WebView view, int errorCode, string errorMessage);

/// <summary>How far the page has loaded, 0 to 1.</summary>
public delegate void WebViewPageProgressChanged(WebView view, float progress);

/// <summary>The page posted a message with <c>window.marlow.postMessage(value)</c> (text, or JSON for other values).</summary>
public delegate void WebViewMessageReceived(WebView view, string message);

/// <summary>The page asked to close (<c>window.close()</c>): return false to keep the view (nil or true closes it).</summary>
public delegate object? WebViewShouldClose(WebView view);

/// <summary>The game's window turned between portrait and landscape.</summary>
public delegate void WebViewOrientationChanged(WebView view, WebViewOrientation orientation);

/// <summary>The process that drew the page ended (crashed or was stopped): reload to show it again.</summary>
public delegate void WebViewContentProcessTerminated(WebView view);

/// <summary>The page opened a window of its own (its id and URL); it is shown over the view.</summary>
public delegate void WebViewMultipleWindowOpened(WebView view, string windowId, string url);

/// <summary>A window the page opened was closed.</summary>
public delegate void WebViewMultipleWindowClosed(WebView view, string windowId);

public enum WebViewOrientation
{
    Portrait,
    Landscape,
}
