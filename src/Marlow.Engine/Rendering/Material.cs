using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Named properties that change how a graphic or sprite is drawn, shared by everything that uses the same
/// material: a tint ("_Color"), the main texture's offset and scale, and the effects every back end knows,
/// "_FillPhase" with "_FillColor" (blend toward a colour) and "_GrayPhase" (blend toward gray). Other names
/// are kept, so scripts can store and read them, but do not change the drawing. Main thread only.
/// </summary>
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private Vector2 _offset;
    private Texture2D? _mainTexture;
    private Vector2 _scale = Vector2.One;
    private RenderMaterial _render;
    private bool _renderDirty = true;

    public Material(string name = "Material")
    {
        Name = name;
        _colors[ColorProperty] = Color.White;
        _colors[RenderMaterial.FillColorProperty] = Color.White;
        _floats[RenderMaterial.FillPhaseProperty] = 0f;
        _floats[RenderMaterial.GrayPhaseProperty] = 0f;
    }

    /// <summary>A copy with the same property values (an instance of its own).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }

        _offset = source._offset;
        _scale = source._scale;
        _mainTexture = source._mainTexture;
    }

    /// <summary>Grows with every change, so users can tell a material changed.</summary>
    public int Revision { get; private set; }

    /// <summary>The tint multiplied into every vertex colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>
    /// The texture of renderers that draw the material's own texture (particles and lines without a texture
    /// of their own); sprites and UI graphics draw theirs. Not stored in material documents.
    /// </summary>
    public Texture2D? MainTexture
    {
        get => _mainTexture;
        set
        {
            if (!ReferenceEquals(_mainTexture, value))
            {
                _mainTexture = value;
                Changed();
            }
        }
    }

    /// <summary>Added to the main texture's coordinates (0..1 spans the texture; v grows upwards).</summary>
    public Vector2 MainTextureOffset
    {
        get => _offset;
        set
        {
            if (!_offset.Equals(value))
            {
                _offset = value;
                Changed();
            }
        }
    }

    /// <summary>Multiplies the main texture's coordinates before the offset is added.</summary>
    public Vector2 MainTextureScale
    {
        get => _scale;
        set
        {
            if (!_scale.Equals(value))
            {
                _scale = value;
                Changed();
            }
        }
    }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_floats.TryGetValue(name, out var old) && old.Equals(value))
        {
            return;
        }

        _floats[name] = value;
        Changed();
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.Clear;

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_colors.TryGetValue(name, out var old) && old.Equals(value))
        {
            return;
        }

        _colors[name] = value;
        Changed();
    }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _vectors[name] = value;
        Changed();
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>The property names with float values, for tools and documents.</summary>
    public IEnumerable<KeyValuePair<string, float>> Floats => _floats;

    public IEnumerable<KeyValuePair<string, Color>> Colors => _colors;

    /// <summary>What the back ends draw with (the texture offset in their top-down texture coordinates).</summary>
    internal ref readonly RenderMaterial Render
    {
        get
        {
            if (_renderDirty)
            {
                var fill = _colors.TryGetValue(RenderMaterial.FillColorProperty, out var c) ? c : Color.White;
                _render = new RenderMaterial(
                    GetFloat(RenderMaterial.FillPhaseProperty),
                    RenderColor.FromFloats(fill.R, fill.G, fill.B, fill.A),
                    GetFloat(RenderMaterial.GrayPhaseProperty),
                    _offset.X,
                    -_offset.Y);
                _renderDirty = false;
            }

            return ref _render;
        }
    }

    /// <summary>The tint as bytes, multiplied into vertex colours.</summary>
    internal Color32 Tint => (Color32)GetColor(ColorProperty);

    internal bool HasTint => !GetColor(ColorProperty).Equals(Color.White);

    internal bool HasTextureScale => !_scale.Equals(Vector2.One);

    public override string ToString() => $"material {Name}";

    private void Changed()
    {
        _renderDirty = true;
        Revision++;
    }
}
