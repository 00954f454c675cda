using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Window;
using Marlow.Engine.Serialization;
using Marlow.Engine.Web;

namespace Marlow.Shell.Widgets;

/// <summary>
/// A web page shown over the game in a native view of the operating system's web engine, placed by
/// <see cref="Frame"/> (pixels of the game's drawable area from its top-left). The game keeps drawing below it.
/// Calls return at once; what the page does comes back through the events, on the main thread in the frame
/// after: the web engine's thread posts to a locked queue that <see cref="Update"/> drains. Scripts get
/// results from pages with <see cref="EvaluateJavaScript"/> and messages that pages post with
/// <c>window.marlow.postMessage(value)</c>. Where there is no web engine or no window (a headless run), every
/// call that would show something returns false, <see cref="IsWebViewAvailable"/> is false and
/// <see cref="UnavailableReason"/> says why; the first such call also raises the page-error event with the reason.
/// </summary>
public sealed class WebView : Behaviour
{
    /// <summary>The error code of the page-error event when the view cannot exist here.</summary>
    public const int UnavailableErrorCode = -1;

    [Serialized("url")]
    private string _url = "";

    [Serialized("frame")]
    private Rect _frame = new(0, 0, 0, 0);

    [Serialized("showOnStart")]
    private bool _showOnStart;

    private readonly ThreadSafeQueue<WebViewEvent> _events = new();
    private readonly List<WebViewEvent> _drained = [];
    private readonly Dictionary<long, (Action<string?>? Done, Action<string>? Failed)> _scripts = [];
    private IWebViewPeer? _peer;
    private bool _visible;
    private bool _reportedUnavailable;
    private long _nextScript;
    private (int, int, int, int, int, int) _placed = (-1, -1, -1, -1, -1, -1);
    private WebViewOrientation? _orientation;

    public event WebViewPageStarted? OnPageStarted;

    public event WebViewPageFinished? OnPageFinished;

    public event WebViewPageErrorReceived? OnPageErrorReceived;

    public event WebViewPageProgressChanged? OnPageProgressChanged;

    public event WebViewMessageReceived? OnMessageReceived;

    public event WebViewShouldClose? OnShouldClose;

    public event WebViewOrientationChanged? OnOrientationChanged;

    public event WebViewContentProcessTerminated? OnWebContentProcessTerminated;

    public event WebViewMultipleWindowOpened? OnMultipleWindowOpened;

    public event WebViewMultipleWindowClosed? OnMultipleWindowClosed;

    /// <summary>Whether a web view can be shown in this run.</summary>
    public static bool IsWebViewAvailable() => WebViewPlatform.UnavailableReason() == null;

    /// <summary>Why no web view can be shown here, or "" when one can.</summary>
    public static string UnavailableReason => WebViewPlatform.UnavailableReason() ?? "";

    /// <summary>The place on the game's drawable area, in its pixels from the top-left; an empty size fills the area.</summary>
    public Rect Frame
    {
        get => _frame;
        set
        {
            _frame = value;
            Place();
        }
    }

    /// <summary>Whether the view loads <see cref="Url"/> and shows itself when its object starts (documents set both).</summary>
    public bool ShowOnStart
    {
        get => _showOnStart;
        set => _showOnStart = value;
    }

    /// <summary>The last URL loaded or reported by the page.</summary>
    public string Url => _url;

    public bool IsShowing => _visible && _peer != null;

    public void SetFrame(float x, float y, float width, float height) => Frame = new Rect(x, y, width, height);

    /// <summary>Loads a page (http, https or file URL); false when no view can exist here or the URL is not one of those.</summary>
    public bool Load(string url)
    {
        if (!System.Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
        {
            Log.Warning($"web view: not an http, https or file URL: {url}");
            return false;
        }

        if (Peer() is not { } peer)
        {
            return false;
        }

        _url = url;
        peer.LoadUrl(url);
        return true;
    }

    /// <summary>Shows HTML text; relative links resolve against <paramref name="baseUrl"/> where the web engine allows.</summary>
    public bool LoadHTMLString(string html, string? baseUrl = null)
    {
        ArgumentNullException.ThrowIfNull(html);
        if (Peer() is not { } peer)
        {
            return false;
        }

        peer.LoadHtml(html, baseUrl);
        return true;
    }

    public bool Show()
    {
        if (Peer() is not { } peer)
        {
            return false;
        }

        _visible = true;
        Place();
        peer.SetVisible(true);
        return true;
    }

    public bool Hide()
    {
        _visible = false;
        _peer?.SetVisible(false);
        return _peer != null;
    }

    /// <summary>
    /// Runs JavaScript in the page; <paramref name="completion"/> gets its result as text (a string as it is,
    /// other values as JSON, nil for undefined and null), <paramref name="failed"/> the error's message.
    /// </summary>
    public bool EvaluateJavaScript(string script, Action<string?>? completion = null, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        if (Peer() is not { } peer)
        {
            return false;
        }

        var id = ++_nextScript;
        _scripts[id] = (completion, failed);
        peer.EvaluateScript(script, id);
        return true;
    }

    public void Reload() => _peer?.Reload();

    public void Stop() => _peer?.Stop();

    public void GoBack() => _peer?.GoBack();

    public void GoForward() => _peer?.GoForward();

    protected override void Start()
    {
        if (_showOnStart && !string.IsNullOrEmpty(_url) && Load(_url))
        {
            Show();
        }
    }

    protected override void Update()
    {
        Place();
        WatchOrientation();
        _drained.Clear();
        _events.DequeueAll(_drained);
        foreach (var e in _drained)
        {
            try
            {
                Dispatch(e);
            }
            catch (Exception ex)
            {
                Log.Exception($"web view {e.Kind} callback", ex);
            }
        }
    }

    protected override void OnDisable()
    {
        if (_peer != null && _visible)
        {
            _peer.SetVisible(false);
        }
    }

    protected override void OnEnable()
    {
        if (_peer != null && _visible)
        {
            _peer.SetVisible(true);
        }
    }

    protected override void OnDestroy() => Close();

    private IWebViewPeer? Peer()
    {
        if (_peer != null)
        {
            return _peer;
        }

        _peer = WebViewPlatform.Create(_events.Enqueue, out var reason);
        if (_peer == null)
        {
            if (!_reportedUnavailable)
            {
                _reportedUnavailable = true;
                Log.Warning($"web view: unavailable: {reason}");
                OnPageErrorReceived?.Invoke(this, UnavailableErrorCode, $"the web view is unavailable: {reason}");
            }

            return null;
        }

        _placed = (-1, -1, -1, -1, -1, -1);
        Place();
        return _peer;
    }

    private void Close()
    {
        _peer?.Dispose();
        _peer = null;
        _visible = false;
        _scripts.Clear();
    }

    /// <summary>Moves the native view when the frame or the game's window moved (window coordinates).</summary>
    private void Place()
    {
        if (_peer == null || RenderHost.Current?.Backend is not INativeWindow window)
        {
            return;
        }

        var scale = window.PixelsPerPoint > 0 ? window.PixelsPerPoint : 1f;
        var backend = RenderHost.Current.Backend;
        var f = _frame.Width > 0 && _frame.Height > 0 ? _frame : new Rect(0, 0, backend.ScreenWidth, backend.ScreenHeight);
        var (ox, oy) = window.ScreenPosition;
        var placed = (ox, oy, (int)MathF.Round(f.X / scale), (int)MathF.Round(f.Y / scale), (int)MathF.Round(f.Width / scale), (int)MathF.Round(f.Height / scale));
        if (placed != _placed)
        {
            _placed = placed;
            _peer.SetFrame(placed.Item1, placed.Item2, placed.Item3, placed.Item4, placed.Item5, placed.Item6);
        }
    }

    private void WatchOrientation()
    {
        var now = Screen.Width > Screen.Height ? WebViewOrientation.Landscape : WebViewOrientation.Portrait;
        if (_orientation is { } before && before != now)
        {
            OnOrientationChanged?.Invoke(this, now);
        }

        _orientation = now;
    }

    private void Dispatch(WebViewEvent e)
    {
        switch (e.Kind)
        {
            case WebViewEventKind.PageStarted:
                _url = e.Text ?? _url;
                OnPageStarted?.Invoke(this, e.Text ?? "");
                break;
            case WebViewEventKind.PageFinished:
                _url = e.Text ?? _url;
                OnPageFinished?.Invoke(this, e.Code, e.Text ?? "");
                break;
            case WebViewEventKind.PageError:
                OnPageErrorReceived?.Invoke(this, e.Code, e.Text ?? "");
                break;
            case WebViewEventKind.PageProgress:
                OnPageProgressChanged?.Invoke(this, e.Progress);
                break;
            case WebViewEventKind.MessageReceived:
                OnMessageReceived?.Invoke(this, e.Text ?? "");
                break;
            case WebViewEventKind.ShouldClose:
                if (ShouldClose())
                {
                    Close();
                }

                break;
            case WebViewEventKind.ContentProcessTerminated:
                OnWebContentProcessTerminated?.Invoke(this);
                break;
            case WebViewEventKind.MultipleWindowOpened:
                OnMultipleWindowOpened?.Invoke(this, e.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Text ?? "");
                break;
            case WebViewEventKind.MultipleWindowClosed:
                OnMultipleWindowClosed?.Invoke(this, e.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case WebViewEventKind.ScriptResult when _scripts.Remove(e.Id, out var call):
                call.Done?.Invoke(e.Text);
                break;
            case WebViewEventKind.ScriptError when _scripts.Remove(e.Id, out var call):
                if (call.Failed != null)
                {
                    call.Failed(e.Text ?? "the script failed");
                }
                else
                {
                    Log.Warning($"web view: a script failed: {e.Text}");
                }

                break;
        }
    }

    /// <summary>The page may close unless a handler says no.</summary>
    private bool ShouldClose()
    {
        if (OnShouldClose == null)
        {
            return true;
        }

        foreach (var handler in OnShouldClose.GetInvocationList().Cast<WebViewShouldClose>())
        {
            if (handler(this) is false)
            {
                return false;
            }
        }

        return true;
    }
}
