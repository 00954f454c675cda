using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI.Events;

namespace Marlow.Engine.UI;

/// <summary>The tints of a selectable's target graphic in each state, multiplied by <see cref="ColorMultiplier"/>.</summary>
[Serializable]
public sealed class ColorBlock
{
    [Serialized("normalColor")]
    public Color NormalColor = Color.White;

    [Serialized("highlightedColor")]
    public Color HighlightedColor = new(0.9607843f, 0.9607843f, 0.9607843f, 1f);

    [Serialized("pressedColor")]
    public Color PressedColor = new(0.7843137f, 0.7843137f, 0.7843137f, 1f);

    [Serialized("selectedColor")]
    public Color SelectedColor = new(0.9607843f, 0.9607843f, 0.9607843f, 1f);

    [Serialized("disabledColor")]
    public Color DisabledColor = new(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f);

    [Serialized("colorMultiplier")]
    public float ColorMultiplier = 1f;

    /// <summary>Seconds a change of tint takes.</summary>
    [Serialized("fadeDuration")]
    public float FadeDuration = 0.1f;
}

/// <summary>
/// A control that reacts to the pointer: it is normal, highlighted (pointer over it), pressed or disabled
/// (not <see cref="Interactable"/>), and shows the state by tinting its target graphic.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition
    {
        None,
        ColorTint,
    }

    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Disabled,
    }

    [Serialized("interactable")]
    private bool _interactable = true;

    [Serialized("transition")]
    private Transition _transition = Transition.ColorTint;

    [Serialized("colors")]
    private ColorBlock _colors = new();

    [Serialized("targetGraphic")]
    private Graphic? _targetGraphic;

    private bool _pointerInside;
    private bool _pointerDown;
    private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                ShowState(instant: false);
            }
        }
    }

    public Transition TransitionKind
    {
        get => _transition;
        set
        {
            _transition = value;
            ShowState(instant: true);
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? new ColorBlock();
            ShowState(instant: true);
        }
    }

    /// <summary>The graphic tinted by the state (the object's own graphic when none is set).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? (Owner != null ? GetComponent<Graphic>() : null);
        set
        {
            _targetGraphic = value;
            ShowState(instant: true);
        }
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable and live.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        _pointerDown = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        _pointerDown = false;
        ShowState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ShowState(instant: false);
    }

    protected override void OnEnable() => ShowState(instant: true);

    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        _shown = (SelectionState)(-1);
        if (_transition == Transition.ColorTint && TargetGraphic is { IsDestroyed: false } g)
        {
            g.CanvasRendererColor = Color.White;
        }
    }

    private void ShowState(bool instant)
    {
        var state = CurrentState;
        if (state == _shown && !instant)
        {
            return;
        }

        _shown = state;
        if (_transition != Transition.ColorTint || TargetGraphic is not { IsDestroyed: false } graphic)
        {
            return;
        }

        var tint = state switch
        {
            SelectionState.Disabled => _colors.DisabledColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Highlighted => _colors.HighlightedColor,
            _ => _colors.NormalColor,
        } * _colors.ColorMultiplier;
        graphic.CrossFadeColor(tint, instant ? 0f : _colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }
}

/// <summary>A selectable that calls <see cref="OnClick"/> when clicked (pressed and released on it, no drag) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Called on every click.</summary>
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
