using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI;

/// <summary>
/// Controls a whole subtree at once: its graphics are drawn with <see cref="Alpha"/> multiplied in (groups
/// above multiply too, unless <see cref="IgnoreParentGroups"/>), pointer events pass through it when it
/// does not <see cref="BlocksRaycasts"/>, and its selectables are not interactable when it is not
/// <see cref="Interactable"/>.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [Serialized("alpha")]
    private float _alpha = 1f;

    [Serialized("interactable")]
    private bool _interactable = true;

    [Serialized("blocksRaycasts")]
    private bool _blocksRaycasts = true;

    [Serialized("ignoreParentGroups")]
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => _ignoreParentGroups = value;
    }

    /// <summary>Whether the groups at and above <paramref name="t"/> let selectables be used.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            foreach (var component in p.SceneObject.ComponentList)
            {
                if (component is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group._interactable)
                    {
                        return false;
                    }

                    if (group._ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}

/// <summary>
/// Marks a canvas as one that pointer events test against. Canvases are tested without one too; a disabled
/// raycaster takes its canvas out of pointer testing.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Whether the canvas on the same object takes part in pointer tests.</summary>
    internal static bool Allows(Canvas canvas)
    {
        foreach (var component in canvas.SceneObject.ComponentList)
        {
            if (component is GraphicRaycaster raycaster)
            {
                return raycaster.IsActiveAndEnabled;
            }
        }

        return true;
    }
}
