using System.Collections.Concurrent;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Player.Development;

/// <summary>
/// Shows an error of the running game over it, in development: the first error or exception line logged
/// since the overlay was last closed (a Lua error, an exception in a component, a module that failed to
/// load), with its message, its Lua traceback (file and line) and a hint; further errors are counted. The
/// log's lines arrive on any thread and are only queued there; the panel is built on the main thread.
/// </summary>
internal sealed class ErrorOverlay : IDisposable
{
    public const string CanvasName = "MarlowErrorOverlay";
    public const string DismissButton = "DismissError";
    public const string ReloadButton = "ReloadGame";
    public const string Hint = "Any key closes this, R reloads the game, F1 shows the log";
    public const string PinnedHint = "Saving a file under the folder packs it again (R too), F1 shows the log";

    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    private static readonly Color PanelColor = new(0.16f, 0.05f, 0.08f, 0.96f);
    private static readonly Color TitleColor = new(1f, 0.42f, 0.42f);
    private static readonly Color TraceColor = new(1f, 0.85f, 0.66f);
    private static readonly Color HintColor = new(0.78f, 0.78f, 0.82f);

    private readonly ConcurrentQueue<LogEntry> _arrived = new();
    private readonly string? _contentDirectory;
    private readonly Action _reload;
    private ErrorReport? _report;
    private int _more;
    private bool _dirty;
    private bool _pinned;
    private RectTransform? _root;
    private Text? _title;
    private Text? _message;
    private Text? _traceback;
    private Text? _count;
    private Text? _hint;
    private SceneObject? _close;

    public ErrorOverlay(string? contentDirectory, Action reload)
    {
        _contentDirectory = contentDirectory;
        _reload = reload;
        Log.MessageReceived += OnLog;
    }

    public bool IsShown => _report != null;

    /// <summary>
    /// A pinned report stays until it is replaced or unpinned: keys and the Close button leave it (while
    /// nothing can be played, it is the only thing on screen).
    /// </summary>
    public bool Pinned
    {
        get => _pinned;
        set
        {
            _pinned = value;
            _dirty = true;
        }
    }

    /// <summary>The report on screen, or null.</summary>
    public ErrorReport? Report => _report;

    /// <summary>Shows a report of the player's own (a pack that failed) the way errors of the game are shown.</summary>
    public void Show(ErrorReport report)
    {
        if (_report != null)
        {
            _more++;
        }
        else
        {
            _report = report;
            Log.Info($"player: error on screen: {report.Title}: {string.Join(" ", report.Message.Split('\n').Take(2))}" +
                     (report.FirstScriptFrame is { } frame ? $" ({frame})" : ""));
        }

        _dirty = true;
    }

    public void Dismiss()
    {
        if (_pinned)
        {
            return;
        }

        _report = null;
        _more = 0;
        while (_arrived.TryDequeue(out _))
        {
        }

        if (_root != null && EngineObject.IsAlive(_root))
        {
            _root.SceneObject.SetActive(false);
        }
    }

    /// <summary>Between frames: takes the errors logged since, and keeps the panel up to date (it is made again after a reload).</summary>
    public void Update()
    {
        while (_arrived.TryDequeue(out var entry))
        {
            Show(ErrorReport.From(entry, _contentDirectory));
        }

        if (_report == null)
        {
            return;
        }

        if (_root == null || !EngineObject.IsAlive(_root))
        {
            Build();
            _dirty = true;
        }

        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        _root!.SceneObject.SetActive(true);
        _title!.Value = _report.Title;
        _message!.Value = _report.Message;
        _traceback!.Value = _report.Traceback.Count == 0 ? "" : "stack traceback:\n" + string.Join("\n", _report.Traceback);
        _count!.Value = _more == 0 ? "" : $"and {_more} more error(s) since; F1 shows the log";
        _hint!.Value = _pinned ? PinnedHint : Hint;
        _close!.SetActive(!_pinned);
    }

    public void Dispose() => Log.MessageReceived -= OnLog;

    private void OnLog(LogEntry entry)
    {
        if (entry.Level >= LogLevel.Error)
        {
            _arrived.Enqueue(entry);
        }
    }

    private void Build()
    {
        _root = DevCanvas.Create(CanvasName, 32000);
        DevCanvas.Fill(_root, "Shade", Shade, Vector2.Zero, Vector2.One);
        var panel = DevCanvas.Fill(_root, "Panel", PanelColor, new Vector2(0, 0.08f), new Vector2(1, 0.92f), 24).RectTransform;
        var body = DevCanvas.Box(panel, "Body", Vector2.Zero, Vector2.One, 28);
        _title = DevCanvas.Label(body, "Title", 40, TitleColor, new Vector2(0, 0.92f), Vector2.One);
        _title.Style = Text.FontStyle.Bold;
        _message = DevCanvas.Label(body, "Message", 26, Color.White, new Vector2(0, 0.62f), new Vector2(1, 0.91f));
        _traceback = DevCanvas.Label(body, "Traceback", 22, TraceColor, new Vector2(0, 0.2f), new Vector2(1, 0.61f));
        _count = DevCanvas.Label(body, "More", 22, HintColor, new Vector2(0, 0.15f), new Vector2(1, 0.2f));
        _hint = DevCanvas.Label(body, "Hint", 22, HintColor, new Vector2(0, 0.09f), new Vector2(1, 0.15f), TextAnchor.MiddleCenter);
        _close = DevCanvas.Button(body, DismissButton, "Close", new Color(0.3f, 0.3f, 0.36f), new Vector2(0.05f, 0), new Vector2(0.45f, 0.08f), Dismiss).SceneObject;
        DevCanvas.Button(body, ReloadButton, "Reload (R)", new Color(0.14f, 0.55f, 0.3f), new Vector2(0.55f, 0), new Vector2(0.95f, 0.08f), _reload);
    }
}
