using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI.Layout;

namespace Marlow.Engine.UI;

/// <summary>
/// Draws a text in its rectangle: font and size, colour, alignment, line feeds, wrapping at the
/// rectangle's width and &lt;color=#RRGGBB&gt; rich text. Glyphs are rasterised at the canvas's scale, so
/// text stays sharp however the canvas is scaled. Its preferred size is the text's size (wrapped at the
/// current width for the height).
/// </summary>
public class Text : Graphic, ILayoutElement
{
    public enum FontStyle
    {
        Normal,
        Bold,
        Italic,
        BoldAndItalic,
    }

    public enum HorizontalWrapMode
    {
        Wrap,
        Overflow,
    }

    public enum VerticalWrapMode
    {
        Truncate,
        Overflow,
    }

    [Serialized("text")]
    private string _text = "";

    [Serialized("font")]
    private Font? _font;

    [Serialized("fontSize")]
    private int _fontSize = 14;

    [Serialized("fontStyle")]
    private FontStyle _fontStyle = FontStyle.Normal;

    [Serialized("lineSpacing")]
    private float _lineSpacing = 1f;

    [Serialized("supportRichText")]
    private bool _supportRichText = true;

    [Serialized("alignment")]
    private TextAnchor _alignment = TextAnchor.UpperLeft;

    [Serialized("horizontalOverflow")]
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;

    [Serialized("verticalOverflow")]
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    private readonly TextGenerator _generator = new();
    private float _builtScale = 1f;

    /// <summary>The text shown (with its markup when rich text is on).</summary>
    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text != value)
            {
                _text = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>The font; null uses <see cref="UI.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (_font != value)
            {
                _font = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>The em height in canvas units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Clamp(value, 1, 1000));
    }

    /// <summary>Kept for scripts; every style draws as the face's regular style.</summary>
    public FontStyle Style
    {
        get => _fontStyle;
        set => _fontStyle = value;
    }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => _supportRichText;
        set => Set(ref _supportRichText, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Width of the text without wrapping, in canvas units.</summary>
    public float PreferredWidth => _generator.MeasurePreferred(_text, Settings(wrap: false), 0f).X;

    /// <summary>Height of the text wrapped at the current width, in canvas units.</summary>
    public float PreferredHeight => _generator.MeasurePreferred(_text, Settings(_horizontalOverflow == HorizontalWrapMode.Wrap), RectTransform.Rect.Width).Y;

    public float MinWidth => 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>The lines of the last layout: first and last-plus-one index into <see cref="Value"/>, width in canvas pixels.</summary>
    public IReadOnlyList<(int Start, int End)> LineRanges
    {
        get
        {
            EnsureMesh();
            return _generator.Lines.Select(l => (l.Start, l.End)).ToArray();
        }
    }

    /// <summary>The glyph atlas moved, or the canvas now scales differently (glyphs are rasterised at its scale).</summary>
    internal override bool IsMeshStale =>
        _generator.Cache is { } cache && (cache.Generation != _generator.Generation || CanvasScale() != _builtScale);

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    internal override RenderTexture? ResolveTexture(TextureCache textures)
    {
        EnsureMesh();
        return _generator.Cache?.Atlas;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var settings = Settings(_horizontalOverflow == HorizontalWrapMode.Wrap);
        _builtScale = settings.Scale;
        _generator.Populate(_text, settings, GetPixelAdjustedRect(), vh);
    }

    /// <summary>Screen pixels per canvas unit: the size glyphs are rasterised at.</summary>
    private float CanvasScale() => MathF.Max(0.01f, Canvas is { IsActiveAndEnabled: true } canvas ? canvas.ScaleFactor : 1f);

    private TextSettings Settings(bool wrap)
    {
        return new TextSettings(
            _font ?? Font.Default,
            _fontSize,
            CanvasScale(),
            _lineSpacing,
            _supportRichText,
            _alignment,
            wrap,
            _verticalOverflow == VerticalWrapMode.Truncate,
            Color);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetAllDirty();
        }
    }
}
