using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Window;
using Marlow.Engine.Web.Gtk;
using Marlow.Engine.Web.MacOS;
using Marlow.Engine.Web.Windows;

namespace Marlow.Engine.Web;

/// <summary>
/// Makes native web views with the operating system's web engine: WebKitGTK on Linux (its own GTK thread),
/// WebView2 on Windows (its own thread with a message loop), the system's WebKit view on macOS (the main
/// thread, as AppKit requires). A view needs the game's window: a headless run has none.
/// </summary>
public static class WebViewPlatform
{
    /// <summary>Null when views can be made now, else why not (for the script and the log).</summary>
    public static string? UnavailableReason()
    {
        if (RenderHost.Current?.Backend is not INativeWindow)
        {
            return "the web view needs a window: this run is headless";
        }

        if (OperatingSystem.IsLinux())
        {
            return GtkThread.EnsureStarted();
        }

        if (OperatingSystem.IsWindows())
        {
            return WebView2Thread.EnsureStarted();
        }

        if (OperatingSystem.IsMacOS())
        {
            return CocoaWebViewPeer.UnavailableReason();
        }

        return $"no web engine is known on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}";
    }

    /// <summary>A new view reporting to <paramref name="sink"/>, or null with the reason.</summary>
    public static IWebViewPeer? Create(Action<WebViewEvent> sink, out string? reason)
    {
        reason = UnavailableReason();
        if (reason != null)
        {
            return null;
        }

        var window = (INativeWindow)RenderHost.Current!.Backend;
        if (OperatingSystem.IsLinux())
        {
            return new GtkWebViewPeer(sink);
        }

        if (OperatingSystem.IsWindows())
        {
            return new WebView2Peer(sink, window.Handle);
        }

        if (OperatingSystem.IsMacOS())
        {
            return new CocoaWebViewPeer(sink, window.Handle);
        }

        return null;
    }
}
