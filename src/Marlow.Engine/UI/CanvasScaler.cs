using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI;

/// <summary>
/// Sets its canvas's scale factor from the screen size. With <see cref="ScaleMode.ScaleWithScreenSize"/>
/// the canvas keeps the <see cref="ReferenceResolution"/> in canvas units: the factor fits the width
/// (<see cref="MatchWidthOrHeight"/> 0), the height (1), or lies between them on a logarithmic scale; or it
/// expands or shrinks the reference to cover or fit the screen.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,

        /// <summary>The whole reference fits on the screen (canvas at least the reference size).</summary>
        Expand,

        /// <summary>The reference covers the screen (canvas at most the reference size).</summary>
        Shrink,
    }

    [Serialized("uiScaleMode")]
    private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;

    [Serialized("scaleFactor")]
    private float _scaleFactor = 1f;

    [Serialized("referenceResolution")]
    private Vector2 _referenceResolution = new(800f, 600f);

    [Serialized("screenMatchMode")]
    private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [Serialized("matchWidthOrHeight")]
    private float _matchWidthOrHeight;

    [Serialized("referencePixelsPerUnit")]
    private float _referencePixelsPerUnit = 100f;

    public ScaleMode UiScaleMode
    {
        get => _uiScaleMode;
        set => _uiScaleMode = value;
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a scale factor must be positive");
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    public ScreenMatchMode MatchMode
    {
        get => _screenMatchMode;
        set => _screenMatchMode = value;
    }

    /// <summary>0 fits the width, 1 the height; values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => _referencePixelsPerUnit = value;
    }

    /// <summary>The scale factor for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize || _referenceResolution.X <= 0 || _referenceResolution.Y <= 0 || width <= 0 || height <= 0)
        {
            return _scaleFactor;
        }

        var ratioX = width / _referenceResolution.X;
        var ratioY = height / _referenceResolution.Y;
        return _screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(ratioX, ratioY),
            ScreenMatchMode.Shrink => MathF.Max(ratioX, ratioY),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(ratioX), MathF.Log2(ratioY), _matchWidthOrHeight)),
        };
    }

    protected override void OnEnable()
    {
        if (GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsRootCanvas: true } canvas)
        {
            canvas.UpdateRoot(App.Screen.Width, App.Screen.Height);
        }
    }
}
