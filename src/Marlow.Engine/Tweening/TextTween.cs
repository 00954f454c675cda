using Marlow.Engine.UI;

namespace Marlow.Engine.Tweening;

/// <summary>
/// Writes a text component's end text out character by character. At fraction f the first round(f × n) of
/// the end text's n visible characters are shown, followed by what is not written yet: the rest of the
/// start text (from the same visible position) or, with a scramble mode, random characters up to the end
/// text's length. With rich text, markup is never cut and never counted as a character, and markup right
/// after the written part (closing tags) is kept with it. The text is set only when it changes.
/// </summary>
public sealed class TextTween : Tween
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";

    private readonly Text _text;
    private readonly string _end;
    private readonly string _scrambleChars;
    private string _start = "";
    private int[] _endStops = [];
    private int[] _startStops = [];
    private char[] _buffer = [];
    private int _shownCount = -1;

    public TextTween(Text text, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _end = endValue ?? "";
        RichTextEnabled = richTextEnabled;
        ScrambleMode = scrambleMode;
        _scrambleChars = scrambleMode switch
        {
            ScrambleMode.None => "",
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom when !string.IsNullOrEmpty(scrambleChars) => scrambleChars,
            _ => Upper + Lower + Digits,
        };
    }

    public bool RichTextEnabled { get; }

    public ScrambleMode ScrambleMode { get; }

    /// <summary>The characters scrambled text is drawn from (empty without scrambling).</summary>
    public string ScrambleChars => _scrambleChars;

    protected override void OnStart()
    {
        _start = _text.Value ?? "";
        _endStops = Stops(_end);
        _startStops = Stops(_start);
        _buffer = new char[_end.Length + _start.Length];
        _shownCount = -1;
    }

    protected override void Apply(float eased)
    {
        var visible = _endStops.Length - 1;
        var count = Math.Clamp((int)MathF.Round(Math.Clamp(eased, 0f, 1f) * visible, MidpointRounding.AwayFromZero), 0, visible);
        if (count == _shownCount && ScrambleMode == ScrambleMode.None)
        {
            return;
        }

        _shownCount = count;
        var n = 0;
        var written = count == visible ? _end.Length : _endStops[count];
        _end.CopyTo(0, _buffer, 0, written);
        n += written;
        if (count < visible)
        {
            if (ScrambleMode == ScrambleMode.None)
            {
                var from = count < _startStops.Length ? _startStops[count] : _start.Length;
                _start.CopyTo(from, _buffer, n, _start.Length - from);
                n += _start.Length - from;
            }
            else
            {
                for (var i = count; i < visible; i++)
                {
                    _buffer[n++] = _scrambleChars[Random.Shared.Next(_scrambleChars.Length)];
                }
            }
        }

        var shown = _text.Value;
        if (shown == null || shown.Length != n || !shown.AsSpan().SequenceEqual(_buffer.AsSpan(0, n)))
        {
            _text.Value = new string(_buffer, 0, n);
        }
    }

    /// <summary>
    /// Index k: where the text goes on after its first k visible characters (closing tags right after the
    /// k-th included); the last entry is the text's length.
    /// </summary>
    private int[] Stops(string s)
    {
        var stops = new List<int>(s.Length + 1) { 0 };
        var i = 0;
        while (true)
        {
            while (RichTextEnabled && RichText.TagLength(s, i) is var opening and > 0)
            {
                i += opening;
            }

            if (i >= s.Length)
            {
                break;
            }

            i++;
            while (RichTextEnabled && i + 1 < s.Length && s[i + 1] == '/' && RichText.TagLength(s, i) is var closing and > 0)
            {
                i += closing;
            }

            stops.Add(i);
        }

        stops[^1] = s.Length;
        return [.. stops];
    }
}
