using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;
using Marlow.Engine.UI.Layout;

namespace Marlow.Engine.UI;

/// <summary>
/// Something drawn on a canvas: it builds a mesh in its rectangle (once, until something changes), lets the
/// object's mesh modifiers rewrite it, and is drawn in hierarchy order with its colour, the tint set by
/// <see cref="CrossFadeColor"/> and its material. A raycast target receives pointer events, and swallows
/// them: whatever lies behind it gets none.
/// </summary>
public abstract class Graphic : Behaviour, IRectTransformListener
{
    private static readonly List<Graphic> Fading = [];
    private static Material? _defaultMaterial;

    [Serialized("color")]
    private Color _color = Color.White;

    [Serialized("raycastTarget")]
    private bool _raycastTarget = true;

    [Serialized("material")]
    private Material? _material;

    [Serialized("maskable")]
    private bool _maskable = true;

    private readonly VertexHelper _builder = new();
    private UIVertex[] _mesh = [];
    private int _meshCount;
    private bool _verticesDirty = true;
    private Color _tint = Color.White;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeDuration;
    private float _fadeElapsed;
    private bool _fadeUnscaled;

    /// <summary>The material graphics without their own share (changing it changes all of them).</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material("Default UI Material");

    public Color Color
    {
        get => _color;
        set
        {
            if (!_color.Equals(value))
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether pointer events hit this graphic (and stop there).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The material drawn with: the one set, or <see cref="DefaultMaterial"/>.</summary>
    public Material Material
    {
        get => _material ?? DefaultMaterial;
        set => _material = value;
    }

    /// <summary>Whether masks above it clip it.</summary>
    public bool Maskable
    {
        get => _maskable;
        set => _maskable = value;
    }

    public RectTransform RectTransform => this.EnsureRectTransform();

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The tint multiplied into the drawn colour (buttons fade it), without rebuilding the mesh.</summary>
    public Color CanvasRendererColor
    {
        get => _tint;
        set
        {
            _tint = value;
            _fadeDuration = 0f;
            Fading.Remove(this);
        }
    }

    /// <summary>Whether the mesh is rebuilt before it is drawn next.</summary>
    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>Rebuilds the mesh before the next draw.</summary>
    public void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>The size this graphic wants changed: its layout is rebuilt before the next draw.</summary>
    public void SetLayoutDirty()
    {
        if (Owner != null && !IsDestroyed)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }

    public void SetMaterialDirty()
    {
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Sizes the rectangle to the content's natural size (an image's sprite); nothing by default.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>
    /// Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (of unscaled
    /// time when <paramref name="ignoreTimeScale"/>); alpha follows only with <paramref name="useAlpha"/>.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha)
        {
            target.A = _tint.A;
        }

        if (duration <= 0f || !IsActiveAndEnabled)
        {
            CanvasRendererColor = target;
            return;
        }

        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _fadeUnscaled = ignoreTimeScale;
        if (!Fading.Contains(this))
        {
            Fading.Add(this);
        }
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var target = _tint;
        target.A = alpha;
        CrossFadeColor(target, duration, ignoreTimeScale, true);
    }

    /// <summary>The rectangle the graphic draws in, in local space.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>Fills <paramref name="triangleStream"/> with the mesh as drawn (modifiers applied), in local space.</summary>
    public void GetMesh(List<UIVertex> triangleStream)
    {
        EnsureMesh();
        triangleStream.Clear();
        for (var i = 0; i < _meshCount; i++)
        {
            triangleStream.Add(_mesh[i]);
        }
    }

    /// <summary>Whether a screen point (pixels from the bottom-left) counts as a hit on this graphic beyond its rectangle test.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    void IRectTransformListener.OnRectTransformDimensionsChange() => SetVerticesDirty();

    void IRectTransformListener.OnTransformParentChanged() => SetAllDirty();

    internal static void AdvanceFades()
    {
        for (var i = Fading.Count - 1; i >= 0; i--)
        {
            var g = Fading[i];
            if (g.IsDestroyed)
            {
                Fading.RemoveAt(i);
                continue;
            }

            g._fadeElapsed += g._fadeUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            var t = g._fadeDuration > 0 ? Math.Clamp(g._fadeElapsed / g._fadeDuration, 0f, 1f) : 1f;
            g._tint = Color.Lerp(g._fadeFrom, g._fadeTo, t);
            if (t >= 1f)
            {
                Fading.RemoveAt(i);
            }
        }
    }

    internal static void ForgetFades() => Fading.Clear();

    /// <summary>The mesh, rebuilt first when it is dirty or stale.</summary>
    internal ReadOnlySpan<UIVertex> EnsureMesh()
    {
        if (_verticesDirty || IsMeshStale)
        {
            Rebuild();
        }

        return _mesh.AsSpan(0, _meshCount);
    }

    /// <summary>Whether something outside the graphic moved its mesh (a glyph atlas that grew).</summary>
    internal virtual bool IsMeshStale => false;

    /// <summary>The texture to draw with; null draws plain white, so the vertex colour alone shows.</summary>
    internal virtual RenderTexture? ResolveTexture(TextureCache textures) => null;

    /// <summary>Builds the mesh in the rectangle; the default is one quad of the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = _color;
        vh.AddVert(new Vector3(r.X, r.Y, 0f), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.X, r.Y + r.Height, 0f), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y + r.Height, 0f), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y, 0f), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    protected override void Awake() => this.EnsureRectTransform();

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable()
    {
        SetLayoutDirty();
        Fading.Remove(this);
    }

    private void Rebuild()
    {
        _verticesDirty = false;
        _builder.Clear();
        try
        {
            OnPopulateMesh(_builder);
        }
        catch (Exception e)
        {
            Log.Exception($"{GetType().Name} on \"{Name}\": building its mesh", e);
            _builder.Clear();
        }

        foreach (var component in SceneObject.ComponentList.ToArray())
        {
            if (component is IMeshModifier modifier && component.IsLive())
            {
                try
                {
                    modifier.ModifyMesh(_builder);
                }
                catch (Exception e)
                {
                    Log.Exception($"{component.GetType().Name}.ModifyMesh on \"{Name}\"", e);
                }
            }
        }

        var vertices = _builder.Vertices;
        var indices = _builder.Indices;
        if (_mesh.Length < indices.Count)
        {
            _mesh = new UIVertex[Math.Max(indices.Count, _mesh.Length * 2)];
        }

        var n = 0;
        foreach (var i in indices)
        {
            if ((uint)i < (uint)vertices.Count)
            {
                _mesh[n++] = vertices[i];
            }
        }

        // A stream cut by a bad index keeps whole triangles only.
        _meshCount = n - n % 3;
    }
}
