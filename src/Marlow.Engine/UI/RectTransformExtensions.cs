using Marlow.Engine.Objects;

namespace Marlow.Engine.UI;

internal static class RectTransformExtensions
{
    /// <summary>The object's UI placement, replacing its plain transform the first time one is needed.</summary>
    public static RectTransform EnsureRectTransform(this Component component)
    {
        if (component.Transform is RectTransform rect)
        {
            return rect;
        }

        return component.SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>Whether a component counts: a behaviour that is enabled on an active object, or any other component.</summary>
    public static bool IsLive(this Component component) =>
        component is Behaviour b ? b.IsActiveAndEnabled : !component.IsDestroyed && component.SceneObject.ActiveInHierarchy;
}
