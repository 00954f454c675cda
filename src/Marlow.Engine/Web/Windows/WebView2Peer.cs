using System.Drawing;
using System.Runtime.Versioning;
using System.Text.Json;
using Marlow.Engine.Diagnostics;
using Microsoft.Web.WebView2.Core;

namespace Marlow.Engine.Web.Windows;

/// <summary>
/// A WebView2 view in a borderless popup window owned by the game's window (so it stays above it, moves to
/// the front and minimises with it), on <see cref="WebView2Thread"/>. WebView2 reports no load progress:
/// it is given as 0.1 when a navigation starts, 0.5 when content arrives, 0.8 at the DOM and 1 at the end.
/// </summary>
[SupportedOSPlatform("windows")]
internal sealed class WebView2Peer : IWebViewPeer
{
    private static Task<CoreWebView2Environment>? _environment;

    private readonly Action<WebViewEvent> _sink;
    private readonly IntPtr _owner;
    private readonly Dictionary<long, (IntPtr Window, CoreWebView2Controller Controller)> _extraWindows = [];
    private readonly List<Action<CoreWebView2>> _pending = [];
    private IntPtr _window;
    private CoreWebView2Controller? _controller;
    private (int X, int Y, int W, int H) _frame = (0, 0, 320, 240);
    private bool _visible;
    private long _nextExtraWindow;
    private volatile bool _disposed;

    public WebView2Peer(Action<WebViewEvent> sink, IntPtr owner)
    {
        _sink = sink;
        _owner = owner;
        WebView2Thread.Invoke(() => _ = CreateAsync());
    }

    public void SetFrame(int originX, int originY, int x, int y, int width, int height) => WebView2Thread.Invoke(() =>
    {
        _frame = (originX + x, originY + y, Math.Max(1, width), Math.Max(1, height));
        Place(_window, _controller);
        foreach (var (window, controller) in _extraWindows.Values)
        {
            Place(window, controller);
        }
    });

    public void SetVisible(bool visible) => WebView2Thread.Invoke(() =>
    {
        _visible = visible;
        if (_window != IntPtr.Zero)
        {
            Win32.ShowWindow(_window, visible ? Win32.SwShowNoActivate : Win32.SwHide);
        }

        if (_controller != null)
        {
            _controller.IsVisible = visible;
        }
    });

    public void LoadUrl(string url) => Run(core => core.Navigate(url));

    public void LoadHtml(string html, string? baseUrl) => Run(core => core.NavigateToString(html));

    public void EvaluateScript(string script, long id) => Run(async core =>
    {
        try
        {
            var json = await core.ExecuteScriptAsync(script);
            _sink(new WebViewEvent(WebViewEventKind.ScriptResult, ResultText(json), Id: id));
        }
        catch (Exception e)
        {
            _sink(new WebViewEvent(WebViewEventKind.ScriptError, e.Message, e.HResult, Id: id));
        }
    });

    public void Reload() => Run(core => core.Reload());

    public void Stop() => Run(core => core.Stop());

    public void GoBack() => Run(core => core.GoBack());

    public void GoForward() => Run(core => core.GoForward());

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        WebView2Thread.Invoke(() =>
        {
            foreach (var (window, controller) in _extraWindows.Values)
            {
                controller.Close();
                Win32.DestroyWindow(window);
            }

            _extraWindows.Clear();
            _controller?.Close();
            _controller = null;
            if (_window != IntPtr.Zero)
            {
                Win32.DestroyWindow(_window);
                _window = IntPtr.Zero;
            }
        });
    }

    /// <summary>A script's JSON result as text: a JSON string unquoted, null and undefined as null, anything else as its JSON.</summary>
    private static string? ResultText(string json)
    {
        if (string.IsNullOrEmpty(json) || json == "null")
        {
            return null;
        }

        return json[0] == '"' ? JsonSerializer.Deserialize<string>(json) : json;
    }

    /// <summary>Runs on the view once it exists (calls made before then wait, in order).</summary>
    private void Run(Action<CoreWebView2> action) => WebView2Thread.Invoke(() =>
    {
        if (_disposed)
        {
            return;
        }

        if (_controller == null)
        {
            _pending.Add(action);
            return;
        }

        action(_controller.CoreWebView2);
    });

    private async Task CreateAsync()
    {
        try
        {
            var environment = await (_environment ??= CoreWebView2Environment.CreateAsync(null, Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Marlow", "WebView2")));
            _window = NewWindow();
            _controller = await environment.CreateCoreWebView2ControllerAsync(_window);
            if (_disposed)
            {
                _controller.Close();
                Win32.DestroyWindow(_window);
                return;
            }

            var core = _controller.CoreWebView2;
            await core.AddScriptToExecuteOnDocumentCreatedAsync(WebViewShim.Script("window.chrome.webview.postMessage"));
            Connect(core);
            Place(_window, _controller);
            _controller.IsVisible = _visible;
            Win32.ShowWindow(_window, _visible ? Win32.SwShowNoActivate : Win32.SwHide);
            foreach (var action in _pending)
            {
                action(core);
            }

            _pending.Clear();
        }
        catch (Exception e)
        {
            Log.Exception("web view: WebView2 could not be started", e);
            _sink(new WebViewEvent(WebViewEventKind.PageError, $"the web view could not be started: {e.Message}", e.HResult));
        }
    }

    private IntPtr NewWindow() => Win32.CreateWindowEx(
        Win32.WsExToolWindow | Win32.WsExNoActivate, WebView2Thread.WindowClass, "", Win32.WsPopup | Win32.WsClipChildren,
        _frame.X, _frame.Y, _frame.W, _frame.H, _owner, IntPtr.Zero, Win32.GetModuleHandle(null), IntPtr.Zero);

    private void Place(IntPtr window, CoreWebView2Controller? controller)
    {
        if (window == IntPtr.Zero)
        {
            return;
        }

        Win32.SetWindowPos(window, IntPtr.Zero, _frame.X, _frame.Y, _frame.W, _frame.H, Win32.SwpNoZOrder | Win32.SwpNoActivate);
        if (controller != null)
        {
            controller.Bounds = new Rectangle(0, 0, _frame.W, _frame.H);
        }
    }

    private void Connect(CoreWebView2 core)
    {
        core.NavigationStarting += (_, e) =>
        {
            _sink(new WebViewEvent(WebViewEventKind.PageStarted, e.Uri));
            _sink(new WebViewEvent(WebViewEventKind.PageProgress, Progress: 0.1f));
        };
        core.ContentLoading += (_, _) => _sink(new WebViewEvent(WebViewEventKind.PageProgress, Progress: 0.5f));
        core.DOMContentLoaded += (_, _) => _sink(new WebViewEvent(WebViewEventKind.PageProgress, Progress: 0.8f));
        core.NavigationCompleted += (_, e) =>
        {
            _sink(new WebViewEvent(WebViewEventKind.PageProgress, Progress: 1f));
            if (e.IsSuccess)
            {
                _sink(new WebViewEvent(WebViewEventKind.PageFinished, core.Source, e.HttpStatusCode == 0 ? 200 : e.HttpStatusCode));
            }
            else
            {
                _sink(new WebViewEvent(WebViewEventKind.PageError, $"{e.WebErrorStatus} ({core.Source})", (int)e.WebErrorStatus));
            }
        };
        core.WebMessageReceived += (_, e) =>
        {
            string text;
            try
            {
                text = e.TryGetWebMessageAsString();
            }
            catch (ArgumentException)
            {
                text = e.WebMessageAsJson;
            }

            _sink(new WebViewEvent(WebViewEventKind.MessageReceived, text));
        };
        core.WindowCloseRequested += (_, _) => _sink(new WebViewEvent(WebViewEventKind.ShouldClose));
        core.ProcessFailed += (_, e) =>
        {
            if (e.ProcessFailedKind is CoreWebView2ProcessFailedKind.RenderProcessExited or CoreWebView2ProcessFailedKind.RenderProcessUnresponsive or CoreWebView2ProcessFailedKind.BrowserProcessExited)
            {
                _sink(new WebViewEvent(WebViewEventKind.ContentProcessTerminated, e.ProcessFailedKind.ToString(), (int)e.ProcessFailedKind));
            }
        };
        core.NewWindowRequested += async (_, e) =>
        {
            var deferral = e.GetDeferral();
            try
            {
                var id = ++_nextExtraWindow;
                var window = NewWindow();
                var environment = await _environment!;
                var controller = await environment.CreateCoreWebView2ControllerAsync(window);
                _extraWindows[id] = (window, controller);
                Place(window, controller);
                Win32.ShowWindow(window, Win32.SwShowNoActivate);
                controller.CoreWebView2.WindowCloseRequested += (_, _) =>
                {
                    if (_extraWindows.Remove(id))
                    {
                        controller.Close();
                        Win32.DestroyWindow(window);
                        _sink(new WebViewEvent(WebViewEventKind.MultipleWindowClosed, Id: id));
                    }
                };
                e.NewWindow = controller.CoreWebView2;
                e.Handled = true;
                _sink(new WebViewEvent(WebViewEventKind.MultipleWindowOpened, e.Uri, Id: id));
            }
            catch (Exception ex)
            {
                Log.Exception("web view: a window the page opened", ex);
            }
            finally
            {
                deferral.Complete();
            }
        };
    }
}
