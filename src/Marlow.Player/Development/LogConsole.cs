using System.Globalization;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using EngineInput = Marlow.Engine.Input.Input;
using InputKey = Marlow.Engine.Input.Device.InputKey;

namespace Marlow.Player.Development;

/// <summary>
/// The log over the game, in development: the last <see cref="Capacity"/> lines, the newest at the bottom,
/// scrolled with the mouse wheel, Page Up and Page Down (End goes back to the newest). Lines arrive on any
/// thread into a ring kept under a lock; the panel is drawn on the main thread while it is open.
/// </summary>
internal sealed class LogConsole : IDisposable
{
    public const string CanvasName = "MarlowLogConsole";
    public const int Capacity = 400;
    public const int VisibleLines = 30;

    private static readonly Color PanelColor = new(0.02f, 0.03f, 0.06f, 0.88f);
    private static readonly Color TextColor = new(0.86f, 0.9f, 0.96f);
    private static readonly Color FooterColor = new(0.6f, 0.66f, 0.75f);

    private readonly object _gate = new();
    private readonly string[] _lines = new string[Capacity];
    private int _count;
    private int _next;
    private long _added;
    private long _shownAdded = -1;
    private int _scroll;
    private int _shownScroll = -1;
    private RectTransform? _root;
    private Text? _text;
    private Text? _footer;

    public LogConsole() => Log.MessageReceived += OnLog;

    public bool IsOpen { get; private set; }

    /// <summary>Lines from the newest that the view is scrolled up by.</summary>
    public int Scroll => _scroll;

    public void Toggle()
    {
        IsOpen = !IsOpen;
        _scroll = 0;
        _shownAdded = -1;
        if (!IsOpen && _root != null && EngineObject.IsAlive(_root))
        {
            _root.SceneObject.SetActive(false);
        }
    }

    /// <summary>The lines kept, oldest first.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (_gate)
        {
            var result = new string[_count];
            for (var i = 0; i < _count; i++)
            {
                result[i] = _lines[(_next - _count + i + Capacity) % Capacity];
            }

            return result;
        }
    }

    /// <summary>Between frames: scroll keys and the wheel while open, and the panel brought up to date.</summary>
    public void Update()
    {
        if (!IsOpen)
        {
            return;
        }

        var lines = Lines();
        var maxScroll = Math.Max(0, lines.Count - VisibleLines);
        var step = EngineInput.MouseScrollDelta.Y > 0 ? 3 : EngineInput.MouseScrollDelta.Y < 0 ? -3 : 0;
        step += EngineInput.GetKeyDown(InputKey.PageUp) ? VisibleLines : 0;
        step -= EngineInput.GetKeyDown(InputKey.PageDown) ? VisibleLines : 0;
        _scroll = EngineInput.GetKeyDown(InputKey.End) ? 0 : Math.Clamp(_scroll + step, 0, maxScroll);
        if (_root == null || !EngineObject.IsAlive(_root))
        {
            Build();
            _shownAdded = -1;
        }

        var added = Interlocked.Read(ref _added);
        if (added == _shownAdded && _scroll == _shownScroll)
        {
            return;
        }

        _shownAdded = added;
        _shownScroll = _scroll;
        var last = lines.Count - _scroll;
        var first = Math.Max(0, last - VisibleLines);
        _root!.SceneObject.SetActive(true);
        _text!.Value = string.Join("\n", lines.Skip(first).Take(last - first));
        _footer!.Value = string.Create(CultureInfo.InvariantCulture,
            $"log lines {first + 1}-{last} of {lines.Count}   wheel, Page Up / Page Down scroll, End: newest   F1 or ` closes");
    }

    public void Dispose() => Log.MessageReceived -= OnLog;

    private void OnLog(LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Warning => "warn",
            LogLevel.Error => "error",
            LogLevel.Exception => "exception",
            LogLevel.Debug => "debug",
            _ => "info",
        };
        var time = entry.Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            var first = true;
            foreach (var line in entry.Message.ReplaceLineEndings("\n").Split('\n'))
            {
                _lines[_next] = first ? $"{time} [{level}] {line}" : "    " + line;
                first = false;
                _next = (_next + 1) % Capacity;
                _count = Math.Min(_count + 1, Capacity);
            }
        }

        Interlocked.Increment(ref _added);
    }

    private void Build()
    {
        // Above the error overlay, whose hint sends the reader here for the lines around the error.
        _root = DevCanvas.Create(CanvasName, 32100);
        var panel = DevCanvas.Fill(_root, "Panel", PanelColor, new Vector2(0, 0.35f), Vector2.One).RectTransform;
        panel.SceneObject.AddComponent<RectMask2D>();
        _text = DevCanvas.Label(panel, "Lines", 18, TextColor, new Vector2(0, 0.05f), Vector2.One, TextAnchor.LowerLeft);
        _text.HorizontalOverflow = Text.HorizontalWrapMode.Overflow;
        _text.RectTransform.OffsetMin = new Vector2(12, 0);
        _footer = DevCanvas.Label(panel, "Footer", 16, FooterColor, Vector2.Zero, new Vector2(1, 0.05f), TextAnchor.MiddleLeft);
        _footer.RectTransform.OffsetMin = new Vector2(12, 0);
    }
}
