/*
 * Shows web pages inside the game window on macOS by driving WebKit through Objective-C message
 * sends and turning its callbacks into WebViewEvents. UnavailableReason must have succeeded before
 * a peer is constructed, since it loads WebKit and registers the delegate class that the
 * constructor instantiates. Commands go straight to the native view; callbacks arrive at static
 * unmanaged methods, which find their peer through ByDelegate and pass events to its sink. Script
 * results take a second route, through a hand-built completion block whose key leads to an entry
 * in PendingScripts. Dispose unhooks and releases the views, after which late callbacks are
 * dropped.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Marlow.Engine.Diagnostics;
using Raylib_cs;
using static Marlow.Engine.Web.MacOS.ObjC;

namespace Marlow.Engine.Web.MacOS;

/// <summary>
/// The system's WebKit view as a child of the game window's content view. AppKit allows this only on the
/// main thread, which is the game's own here, so calls run at once and reports come from the main run loop
/// (the window library pumps it every frame). One delegate object per view receives navigation, UI, script
/// message and progress callbacks. HTTP status codes are not read: a finished page reports 200.
/// </summary>
[SupportedOSPlatform("macos")]
internal sealed unsafe class CocoaWebViewPeer : IWebViewPeer
{
    /// <summary>
    /// Maps a native delegate object to its peer, since the unmanaged callbacks are static and
    /// receive only native pointers. An entry also keeps the peer from being collected until
    /// Dispose removes it.
    /// </summary>
    private static readonly Dictionary<IntPtr, CocoaWebViewPeer> ByDelegate = [];
    private static IntPtr _delegateClass;
    private static string? _unavailable;
    /// <summary>
    /// Set on the first check, whatever its outcome, so a failure is remembered in _unavailable and
    /// not tried again.
    /// </summary>
    private static bool _loaded;
    private static long _nextBlock;
    /// <summary>
    /// Script runs awaiting their completion handler, by a key counted across peers; the caller's
    /// id is kept beside it because two peers may be given the same id.
    /// </summary>
    private static readonly Dictionary<long, (CocoaWebViewPeer Peer, long Id)> PendingScripts = [];

    private readonly Action<WebViewEvent> _sink;
    private readonly IntPtr _contentView;
    private readonly IntPtr _delegate;
    private readonly IntPtr _view;
    private readonly Dictionary<IntPtr, long> _extraViews = [];
    /// <summary>
    /// The last frame asked for, in AppKit coordinates. Views made later start with it, as the main
    /// view does with this initial size.
    /// </summary>
    private ObjC.CGRect _frame = new(0, 0, 320, 240);
    private long _nextExtraWindow;
    private bool _disposed;

    public CocoaWebViewPeer(Action<WebViewEvent> sink, IntPtr window)
    {
        _sink = sink;
        _contentView = Send(window, "contentView");
        _delegate = Send(Send(_delegateClass, "alloc"), "init");
        ByDelegate[_delegate] = this;

        var configuration = Send(Send(Class("WKWebViewConfiguration"), "alloc"), "init");
        var content = Send(configuration, "userContentController");
        var source = NewString(WebViewShim.Script("window.webkit.messageHandlers." + WebViewShim.ChannelName + ".postMessage"));
        // Injection time 0 is document start, ahead of the page's own scripts; the 0 for
        // forMainFrameOnly puts the shim into subframes too.
        var script = Send(Send(Class("WKUserScript"), "alloc"), "initWithSource:injectionTime:forMainFrameOnly:", source, 0, 0);
        Send(content, "addUserScript:", script);
        Send(script, "release");
        Send(content, "addScriptMessageHandler:name:", _delegate, NewString(WebViewShim.ChannelName));
        // The web view copies its configuration when it is initialised, so the script and handler
        // go in first and the configuration can be released right after.
        _view = NewView(configuration);
        Send(configuration, "release");
        Send(_view, "addObserver:forKeyPath:options:context:", _delegate, NewString("estimatedProgress"), 1, IntPtr.Zero);
    }

    public static string? UnavailableReason()
    {
        if (_loaded)
        {
            return _unavailable;
        }

        _loaded = true;
        // Loading the framework registers its classes and protocols with the runtime; without it
        // the later lookups by name would find nothing.
        if (!NativeLibrary.TryLoad("/System/Library/Frameworks/WebKit.framework/WebKit", out _))
        {
            return _unavailable = "the system's WebKit framework could not be loaded";
        }

        _delegateClass = MakeDelegateClass();
        return _unavailable = _delegateClass == IntPtr.Zero ? "the web view's delegate class could not be made" : null;
    }

    public void SetFrame(int originX, int originY, int x, int y, int width, int height)
    {
        // AppKit counts from the bottom-left of the content view; the window's height is in points.
        var h = Math.Max(1, height);
        // With a screen height of 600, y = 50 and h = 200, the bottom edge lies at 600 - 50 - 200
        // = 350. The origin is not needed, because a child view is placed relative to the content
        // view. Sizes of zero or less become 1.
        _frame = new ObjC.CGRect(x, Raylib.GetScreenHeight() - y - h, Math.Max(1, width), h);
        if (_disposed)
        {
            return;
        }

        SendRect(_view, "setFrame:", _frame);
        foreach (var extra in _extraViews.Keys)
        {
            SendRect(extra, "setFrame:", _frame);
        }
    }

    public void SetVisible(bool visible)
    {
        if (!_disposed)
        {
            SendBool(_view, "setHidden:", !visible);
        }
    }

    public void LoadUrl(string url)
    {
        var nsUrl = Send(Class("NSURL"), "URLWithString:", NewString(url));
        if (nsUrl == IntPtr.Zero)
        {
            _sink(new WebViewEvent(WebViewEventKind.PageError, $"not a URL: {url}", -1));
            return;
        }

        Send(_view, "loadRequest:", Send(Class("NSURLRequest"), "requestWithURL:", nsUrl));
    }

    public void LoadHtml(string html, string? baseUrl) =>
        Send(_view, "loadHTMLString:baseURL:", NewString(html), baseUrl == null ? IntPtr.Zero : Send(Class("NSURL"), "URLWithString:", NewString(baseUrl)));

    public void EvaluateScript(string script, long id)
    {
        var key = ++_nextBlock;
        // Stored before the send so the completion handler finds its entry. The block carries just
        // the number, so no managed reference has to live in native memory.
        PendingScripts[key] = (this, id);
        Send(_view, "evaluateJavaScript:completionHandler:", NewString(script), CompletionBlock.Make(key));
    }

    public void Reload() => Send(_view, "reload");

    public void Stop() => Send(_view, "stopLoading");

    public void GoBack() => Send(_view, "goBack");

    public void GoForward() => Send(_view, "goForward");

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set first: Guard and the script handler check it, so callbacks raised during the
        // teardown no longer reach the sink.
        _disposed = true;
        foreach (var extra in _extraViews.Keys)
        {
            Send(extra, "removeFromSuperview");
            Send(extra, "release");
        }

        _extraViews.Clear();
        Send(_view, "removeObserver:forKeyPath:", _delegate, NewString("estimatedProgress"));
        // The content controller holds a strong reference to its message handler, so without this
        // the delegate could outlive its release below.
        Send(Send(Send(_view, "configuration"), "userContentController"), "removeScriptMessageHandlerForName:", NewString(WebViewShim.ChannelName));
        Send(_view, "removeFromSuperview");
        Send(_view, "release");
        ByDelegate.Remove(_delegate);
        Send(_delegate, "release");
    }

    /// <summary>
    /// Makes a view at the current frame, wires both delegates and adds it to the content view. The
    /// caller owns the reference from alloc and must release it; the superview holds another of its
    /// own.
    /// </summary>
    private IntPtr NewView(IntPtr configuration)
    {
        var view = SendRect(Send(Class("WKWebView"), "alloc"), "initWithFrame:configuration:", _frame, configuration);
        Send(view, "setNavigationDelegate:", _delegate);
        Send(view, "setUIDelegate:", _delegate);
        Send(_contentView, "addSubview:", view);
        return view;
    }

    private static IntPtr MakeDelegateClass()
    {
        var cls = objc_allocateClassPair(Class("NSObject"), "MarlowWebViewDelegate", 0);
        if (cls == IntPtr.Zero)
        {
            return Class("MarlowWebViewDelegate");
        }

        foreach (var protocol in new[] { "WKNavigationDelegate", "WKUIDelegate", "WKScriptMessageHandler" })
        {
            class_addProtocol(cls, objc_getProtocol(protocol));
        }

        // The type string gives the return type, then self and the selector, then the arguments:
        // "v@:@@" is void, object, selector and two objects. It has to agree with the function
        // pointer's signature, as the runtime does not check one against the other.
        class_addMethod(cls, Sel("webView:didStartProvisionalNavigation:"), (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, void>)&DidStart, "v@:@@");
        class_addMethod(cls, Sel("webView:didFinishNavigation:"), (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, void>)&DidFinish, "v@:@@");
        class_addMethod(cls, Sel("webView:didFailNavigation:withError:"), (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, void>)&DidFail, "v@:@@@");
        class_addMethod(cls, Sel("webView:didFailProvisionalNavigation:withError:"), (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, void>)&DidFail, "v@:@@@");
        class_addMethod(cls, Sel("webViewWebContentProcessDidTerminate:"), (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&DidTerminate, "v@:@");
        class_addMethod(cls, Sel("webViewDidClose:"), (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&DidClose, "v@:@");
        class_addMethod(cls, Sel("webView:createWebViewWithConfiguration:forNavigationAction:windowFeatures:"), (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr>)&CreateView, "@@:@@@@");
        class_addMethod(cls, Sel("userContentController:didReceiveScriptMessage:"), (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, void>)&DidReceiveMessage, "v@:@@");
        class_addMethod(cls, Sel("observeValueForKeyPath:ofObject:change:context:"), (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, void>)&DidObserve, "v@:@@@^v");
        objc_registerClassPair(cls);
        return cls;
    }

    /// <summary>
    /// Finds the peer of a delegate and runs the action on it; an unknown or disposed one is
    /// ignored. Exceptions are logged here, since one leaving an UnmanagedCallersOnly method would
    /// bring the process down.
    /// </summary>
    private static void Guard(IntPtr self, Action<CocoaWebViewPeer> action)
    {
        try
        {
            if (ByDelegate.TryGetValue(self, out var peer) && !peer._disposed)
            {
                action(peer);
            }
        }
        catch (Exception e)
        {
            Log.Exception("web view (WebKit delegate)", e);
        }
    }

    private static string? UrlOf(IntPtr view) => Text(Send(Send(view, "URL"), "absoluteString"));

    [UnmanagedCallersOnly]
    private static void DidStart(IntPtr self, IntPtr sel, IntPtr view, IntPtr navigation) => Guard(self, peer =>
    {
        // Extra windows share this delegate, so their navigations are filtered out here.
        if (view == peer._view)
        {
            peer._sink(new WebViewEvent(WebViewEventKind.PageStarted, UrlOf(view)));
        }
    });

    [UnmanagedCallersOnly]
    private static void DidFinish(IntPtr self, IntPtr sel, IntPtr view, IntPtr navigation) => Guard(self, peer =>
    {
        if (view == peer._view)
        {
            peer._sink(new WebViewEvent(WebViewEventKind.PageFinished, UrlOf(view), 200));
        }
    });

    [UnmanagedCallersOnly]
    private static void DidFail(IntPtr self, IntPtr sel, IntPtr view, IntPtr navigation, IntPtr error) => Guard(self, peer =>
        peer._sink(new WebViewEvent(WebViewEventKind.PageError, Text(Send(error, "localizedDescription")) ?? "the page could not be loaded", (int)SendInteger(error, "code"))));

    [UnmanagedCallersOnly]
    private static void DidTerminate(IntPtr self, IntPtr sel, IntPtr view) => Guard(self, peer =>
        peer._sink(new WebViewEvent(WebViewEventKind.ContentProcessTerminated, "the web content process ended")));

    [UnmanagedCallersOnly]
    private static void DidClose(IntPtr self, IntPtr sel, IntPtr view) => Guard(self, peer =>
    {
        // The main view's closing is only reported, and the view stays until the peer is disposed.
        // An extra window is taken down here, and removing it from the table keeps Dispose from
        // releasing it a second time.
        if (view == peer._view)
        {
            peer._sink(new WebViewEvent(WebViewEventKind.ShouldClose));
        }
        else if (peer._extraViews.Remove(view, out var id))
        {
            Send(view, "removeFromSuperview");
            Send(view, "release");
            peer._sink(new WebViewEvent(WebViewEventKind.MultipleWindowClosed, Id: id));
        }
    });

    /// <summary>A page opened a window: a view of its own at the same place, closed by the page or with this one.</summary>
    [UnmanagedCallersOnly]
    private static IntPtr CreateView(IntPtr self, IntPtr sel, IntPtr view, IntPtr configuration, IntPtr action, IntPtr features)
    {
        var created = IntPtr.Zero;
        Guard(self, peer =>
        {
            // WebKit requires the new view to use the configuration it passes in. The variable is
            // set before the sink is called, so the view is still returned if the sink throws.
            created = peer.NewView(configuration);
            var id = ++peer._nextExtraWindow;
            peer._extraViews[created] = id;
            peer._sink(new WebViewEvent(WebViewEventKind.MultipleWindowOpened, Text(Send(Send(Send(action, "request"), "URL"), "absoluteString")), Id: id));
        });
        return created;
    }

    /// <summary>
    /// The shim posts strings, which pass through unchanged; a body of nil or NSNull becomes empty
    /// text.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void DidReceiveMessage(IntPtr self, IntPtr sel, IntPtr controller, IntPtr message) => Guard(self, peer =>
        peer._sink(new WebViewEvent(WebViewEventKind.MessageReceived, Text(Send(message, "body")) ?? "")));

    [UnmanagedCallersOnly]
    private static void DidObserve(IntPtr self, IntPtr sel, IntPtr keyPath, IntPtr obj, IntPtr change, IntPtr context) => Guard(self, peer =>
    {
        if (obj == peer._view)
        {
            peer._sink(new WebViewEvent(WebViewEventKind.PageProgress, Progress: (float)SendDouble(obj, "estimatedProgress")));
        }
    });

    /// <summary>
    /// The completion handler of a script run: a global block (never copied or freed by the runtime) with the
    /// call's key after the standard layout; the memory is freed when it has been called.
    /// </summary>
    private static class CompletionBlock
    {
        private const int IsGlobal = 1 << 28;

        private static readonly IntPtr GlobalBlockClass = NativeLibrary.GetExport(NativeLibrary.Load("/usr/lib/libSystem.B.dylib"), "_NSConcreteGlobalBlock");

        private static readonly Descriptor* SharedDescriptor = MakeDescriptor();

        [StructLayout(LayoutKind.Sequential)]
        private struct Descriptor
        {
            public nuint Reserved;
            public nuint Size;
        }

        /// <summary>
        /// Field order and sizes follow the block ABI, since native code reads them by offset. On
        /// 64-bit the fixed part takes 32 bytes, so Key lies at offset 32 and the whole is 40.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct Literal
        {
            public IntPtr Isa;
            public int Flags;
            public int Reserved;
            public IntPtr Invoke;
            public Descriptor* Descriptor;
            public long Key;
        }

        public static IntPtr Make(long key)
        {
            // Unmanaged memory, as WebKit keeps the pointer after this call returns and the
            // garbage collector must not move or free it.
            var block = (Literal*)NativeMemory.Alloc((nuint)sizeof(Literal));
            *block = new Literal
            {
                Isa = GlobalBlockClass,
                Flags = IsGlobal,
                Invoke = (IntPtr)(delegate* unmanaged<Literal*, IntPtr, IntPtr, void>)&Done,
                Descriptor = SharedDescriptor,
                Key = key,
            };
            return (IntPtr)block;
        }

        private static Descriptor* MakeDescriptor()
        {
            var descriptor = (Descriptor*)NativeMemory.Alloc((nuint)sizeof(Descriptor));
            *descriptor = new Descriptor { Reserved = 0, Size = (nuint)sizeof(Literal) };
            return descriptor;
        }

        [UnmanagedCallersOnly]
        private static void Done(Literal* block, IntPtr result, IntPtr error)
        {
            try
            {
                // Removing the entry makes the key usable once. For a disposed peer the entry
                // still goes, but nothing is reported.
                if (PendingScripts.Remove(block->Key, out var call) && !call.Peer._disposed)
                {
                    call.Peer._sink(error != IntPtr.Zero
                        ? new WebViewEvent(WebViewEventKind.ScriptError, Text(Send(error, "localizedDescription")), (int)SendInteger(error, "code"), Id: call.Id)
                        : new WebViewEvent(WebViewEventKind.ScriptResult, Text(result), Id: call.Id));
                }
            }
            catch (Exception e)
            {
                Log.Exception("web view (script result)", e);
            }
            finally
            {
                // Runs for dropped reports and exceptions too. The key has been read by now, and
                // the block must not be touched again.
                NativeMemory.Free(block);
            }
        }
    }
}
