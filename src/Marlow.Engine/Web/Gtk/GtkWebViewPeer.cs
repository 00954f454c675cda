using System.Runtime.InteropServices;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Web.Gtk;

/// <summary>
/// A WebKitGTK view in an undecorated GTK window kept above the game's window (a companion window: the game's
/// window library does not hand out its X11 window). Everything native happens on <see cref="GtkThread"/>;
/// this object's fields are touched only there, except <see cref="_disposed"/>.
/// </summary>
internal sealed unsafe class GtkWebViewPeer : IWebViewPeer
{
    private readonly Action<WebViewEvent> _sink;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<IntPtr, GtkWebViewPeer> Live = new();
    private static long _nextToken;

    private readonly Dictionary<IntPtr, long> _extraWindows = [];
    private readonly Dictionary<IntPtr, IntPtr> _popupViews = [];

    /// <summary>What native callbacks carry to find this peer: a number, so one that comes after disposal finds nothing.</summary>
    private readonly IntPtr _token;
    private IntPtr _window;
    private IntPtr _view;
    private long _nextExtraWindow;
    private (int X, int Y, int W, int H) _frame = (0, 0, 320, 240);
    private volatile bool _disposed;

    public GtkWebViewPeer(Action<WebViewEvent> sink)
    {
        _sink = sink;
        _token = (IntPtr)Interlocked.Increment(ref _nextToken);
        Live[_token] = this;
        GtkThread.Invoke(Create);
    }

    public void SetFrame(int originX, int originY, int x, int y, int width, int height) => Run(() =>
    {
        x += originX;
        y += originY;
        _frame = (x, y, Math.Max(1, width), Math.Max(1, height));
        GtkNative.gtk_window_move(_window, x, y);
        GtkNative.gtk_window_resize(_window, _frame.W, _frame.H);
        foreach (var extra in _extraWindows.Keys)
        {
            GtkNative.gtk_window_move(extra, x, y);
            GtkNative.gtk_window_resize(extra, _frame.W, _frame.H);
        }
    });

    public void SetVisible(bool visible) => Run(() =>
    {
        if (visible)
        {
            GtkNative.gtk_widget_show_all(_window);
            GtkNative.gtk_window_move(_window, _frame.X, _frame.Y);
        }
        else
        {
            GtkNative.gtk_widget_hide(_window);
        }
    });

    public void LoadUrl(string url) => Run(() => GtkNative.webkit_web_view_load_uri(_view, url));

    public void LoadHtml(string html, string? baseUrl) => Run(() => GtkNative.webkit_web_view_load_html(_view, html, baseUrl));

    public void EvaluateScript(string script, long id) => Run(() =>
        GtkNative.webkit_web_view_evaluate_javascript(_view, script, -1, null, null, IntPtr.Zero, &OnScriptDone, Pack(id)));

    public void Reload() => Run(() => GtkNative.webkit_web_view_reload(_view));

    public void Stop() => Run(() => GtkNative.webkit_web_view_stop_loading(_view));

    public void GoBack() => Run(() => GtkNative.webkit_web_view_go_back(_view));

    public void GoForward() => Run(() => GtkNative.webkit_web_view_go_forward(_view));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        GtkThread.Invoke(() =>
        {
            foreach (var extra in _extraWindows.Keys.ToArray())
            {
                GtkNative.gtk_widget_destroy(extra);
            }

            _extraWindows.Clear();
            _popupViews.Clear();
            if (_window != IntPtr.Zero)
            {
                GtkNative.gtk_widget_destroy(_window);
                _window = _view = IntPtr.Zero;
            }

            // Script results still in flight find no peer and are dropped.
            Live.TryRemove(_token, out _);
        });
    }

    private void Run(Action action) => GtkThread.Invoke(() =>
    {
        if (!_disposed && _view != IntPtr.Zero)
        {
            action();
        }
    });

    private void Create()
    {
        var data = _token;
        var content = GtkNative.webkit_user_content_manager_new();
        GtkNative.g_signal_connect_data(content, "script-message-received::" + WebViewShim.ChannelName, (delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OnMessage, data, IntPtr.Zero, 0);
        GtkNative.webkit_user_content_manager_register_script_message_handler(content, WebViewShim.ChannelName);
        var shim = GtkNative.webkit_user_script_new(WebViewShim.Script("window.webkit.messageHandlers." + WebViewShim.ChannelName + ".postMessage"), 0, 0, IntPtr.Zero, IntPtr.Zero);
        GtkNative.webkit_user_content_manager_add_script(content, shim);
        GtkNative.webkit_user_script_unref(shim);

        _view = GtkNative.webkit_web_view_new_with_user_content_manager(content);
        GtkNative.g_object_unref(content);
        _window = NewWindow(_view);
        Connect(_view, data);
    }

    /// <summary>An undecorated window holding <paramref name="view"/>, at the frame, above the game.</summary>
    private IntPtr NewWindow(IntPtr view)
    {
        var window = GtkNative.gtk_window_new(0);
        GtkNative.gtk_window_set_decorated(window, 0);
        GtkNative.gtk_window_set_keep_above(window, 1);
        GtkNative.gtk_window_set_skip_taskbar_hint(window, 1);
        GtkNative.gtk_window_set_skip_pager_hint(window, 1);
        GtkNative.gtk_window_set_default_size(window, _frame.W, _frame.H);
        GtkNative.gtk_window_move(window, _frame.X, _frame.Y);
        GtkNative.gtk_container_add(window, view);
        return window;
    }

    private static void Connect(IntPtr view, IntPtr data)
    {
        GtkNative.g_signal_connect_data(view, "load-changed", (delegate* unmanaged<IntPtr, int, IntPtr, void>)&OnLoadChanged, data, IntPtr.Zero, 0);
        GtkNative.g_signal_connect_data(view, "load-failed", (delegate* unmanaged<IntPtr, int, IntPtr, IntPtr, IntPtr, int>)&OnLoadFailed, data, IntPtr.Zero, 0);
        GtkNative.g_signal_connect_data(view, "notify::estimated-load-progress", (delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OnProgress, data, IntPtr.Zero, 0);
        GtkNative.g_signal_connect_data(view, "close", (delegate* unmanaged<IntPtr, IntPtr, void>)&OnClose, data, IntPtr.Zero, 0);
        GtkNative.g_signal_connect_data(view, "web-process-terminated", (delegate* unmanaged<IntPtr, int, IntPtr, void>)&OnTerminated, data, IntPtr.Zero, 0);
        GtkNative.g_signal_connect_data(view, "create", (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr>)&OnCreate, data, IntPtr.Zero, 0);
    }

    private static GtkWebViewPeer? Peer(IntPtr data)
    {
        return Live.TryGetValue(data, out var peer) && !peer._disposed ? peer : null;
    }

    private static void Guard(IntPtr data, Action<GtkWebViewPeer> action)
    {
        try
        {
            if (Peer(data) is { } peer)
            {
                action(peer);
            }
        }
        catch (Exception e)
        {
            Log.Exception("web view (GTK signal)", e);
        }
    }

    private static string? Uri(IntPtr view) => Marshal.PtrToStringUTF8(GtkNative.webkit_web_view_get_uri(view));

    [UnmanagedCallersOnly]
    private static void OnLoadChanged(IntPtr view, int loadEvent, IntPtr data) => Guard(data, peer =>
    {
        if (view != peer._view)
        {
            return;
        }

        if (loadEvent == GtkNative.LoadStarted)
        {
            peer._sink(new WebViewEvent(WebViewEventKind.PageStarted, Uri(view)));
        }
        else if (loadEvent == GtkNative.LoadFinished)
        {
            // HTML given as text has no response: it counts as found.
            var resource = GtkNative.webkit_web_view_get_main_resource(view);
            var response = resource == IntPtr.Zero ? IntPtr.Zero : GtkNative.webkit_web_resource_get_response(resource);
            var status = response == IntPtr.Zero ? 200 : (int)GtkNative.webkit_uri_response_get_status_code(response);
            peer._sink(new WebViewEvent(WebViewEventKind.PageFinished, Uri(view), status == 0 ? 200 : status));
        }
    });

    [UnmanagedCallersOnly]
    private static int OnLoadFailed(IntPtr view, int loadEvent, IntPtr failingUri, IntPtr error, IntPtr data)
    {
        Guard(data, peer =>
        {
            var e = error == IntPtr.Zero ? default : *(GtkNative.GError*)error;
            var message = e.Message == IntPtr.Zero ? "the page could not be loaded" : Marshal.PtrToStringUTF8(e.Message);
            peer._sink(new WebViewEvent(WebViewEventKind.PageError, $"{message} ({Marshal.PtrToStringUTF8(failingUri)})", e.Code));
        });
        return 0;
    }

    [UnmanagedCallersOnly]
    private static void OnProgress(IntPtr view, IntPtr paramSpec, IntPtr data) => Guard(data, peer =>
    {
        if (view == peer._view)
        {
            peer._sink(new WebViewEvent(WebViewEventKind.PageProgress, Progress: (float)GtkNative.webkit_web_view_get_estimated_load_progress(view)));
        }
    });

    [UnmanagedCallersOnly]
    private static void OnClose(IntPtr view, IntPtr data) => Guard(data, peer =>
    {
        if (view == peer._view)
        {
            peer._sink(new WebViewEvent(WebViewEventKind.ShouldClose));
            return;
        }

        foreach (var (window, id) in peer._extraWindows.ToArray())
        {
            if (peer._popupViews.TryGetValue(view, out var parent) && parent == window)
            {
                peer._extraWindows.Remove(window);
                peer._popupViews.Remove(view);
                GtkNative.gtk_widget_destroy(window);
                peer._sink(new WebViewEvent(WebViewEventKind.MultipleWindowClosed, Id: id));
            }
        }
    });

    [UnmanagedCallersOnly]
    private static void OnTerminated(IntPtr view, int reason, IntPtr data) => Guard(data, peer =>
        peer._sink(new WebViewEvent(WebViewEventKind.ContentProcessTerminated, reason switch
        {
            0 => "the web process crashed",
            1 => "the web process ran out of memory",
            _ => "the web process was ended",
        }, reason)));

    /// <summary>A page opened a window (window.open, target=_blank): a view of its own over the game, closed by the page or with this view.</summary>
    [UnmanagedCallersOnly]
    private static IntPtr OnCreate(IntPtr view, IntPtr navigationAction, IntPtr data)
    {
        var created = IntPtr.Zero;
        Guard(data, peer =>
        {
            var request = GtkNative.webkit_navigation_action_get_request(navigationAction);
            var url = request == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(GtkNative.webkit_uri_request_get_uri(request));
            created = GtkNative.webkit_web_view_new_with_related_view(view);
            var window = peer.NewWindow(created);
            var id = ++peer._nextExtraWindow;
            peer._extraWindows[window] = id;
            peer._popupViews[created] = window;
            GtkNative.g_signal_connect_data(created, "ready-to-show", (delegate* unmanaged<IntPtr, IntPtr, void>)&OnReadyToShow, data, IntPtr.Zero, 0);
            GtkNative.g_signal_connect_data(created, "close", (delegate* unmanaged<IntPtr, IntPtr, void>)&OnClose, data, IntPtr.Zero, 0);
            peer._sink(new WebViewEvent(WebViewEventKind.MultipleWindowOpened, url, Id: id));
        });
        return created;
    }

    [UnmanagedCallersOnly]
    private static void OnReadyToShow(IntPtr view, IntPtr data) => Guard(data, peer =>
    {
        if (peer._popupViews.TryGetValue(view, out var window))
        {
            GtkNative.gtk_widget_show_all(window);
        }
    });

    [UnmanagedCallersOnly]
    private static void OnMessage(IntPtr manager, IntPtr result, IntPtr data) => Guard(data, peer =>
        peer._sink(new WebViewEvent(WebViewEventKind.MessageReceived, GtkNative.ValueText(GtkNative.webkit_javascript_result_get_js_value(result)) ?? "")));

    [UnmanagedCallersOnly]
    private static void OnScriptDone(IntPtr view, IntPtr result, IntPtr data)
    {
        try
        {
            var (peerData, id) = Unpack(data);
            IntPtr error = IntPtr.Zero;
            var value = GtkNative.webkit_web_view_evaluate_javascript_finish(view, result, &error);
            if (Peer(peerData) is not { } peer)
            {
                return;
            }

            if (value == IntPtr.Zero)
            {
                var e = error == IntPtr.Zero ? default : *(GtkNative.GError*)error;
                peer._sink(new WebViewEvent(WebViewEventKind.ScriptError, e.Message == IntPtr.Zero ? "the script failed" : Marshal.PtrToStringUTF8(e.Message), e.Code, Id: id));
                if (error != IntPtr.Zero)
                {
                    GtkNative.g_error_free(error);
                }

                return;
            }

            peer._sink(new WebViewEvent(WebViewEventKind.ScriptResult, GtkNative.ValueText(value), Id: id));
            GtkNative.g_object_unref(value);
        }
        catch (Exception e)
        {
            Log.Exception("web view (script result)", e);
        }
    }

    // The callback's data carries the peer and the call's id: both kept in a small native block freed on completion.
    private IntPtr Pack(long id)
    {
        var block = (IntPtr*)NativeMemory.Alloc(2, (nuint)sizeof(IntPtr));
        block[0] = _token;
        block[1] = (IntPtr)id;
        return (IntPtr)block;
    }

    private static (IntPtr Peer, long Id) Unpack(IntPtr data)
    {
        var block = (IntPtr*)data;
        var unpacked = (block[0], (long)block[1]);
        NativeMemory.Free(block);
        return unpacked;
    }
}
