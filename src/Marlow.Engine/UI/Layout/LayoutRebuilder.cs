using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;

namespace Marlow.Engine.UI.Layout;

/// <summary>
/// Rebuilds layouts: marked roots are rebuilt once per frame before drawing, or at once on request. A
/// rebuild computes wanted sizes bottom-up and sets rectangles top-down, first horizontally, then
/// vertically (heights of wrapped text depend on widths). Main thread only.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Dirty = [];
    private static readonly List<RectTransform> Working = [];

    static LayoutRebuilder() => EngineLoop.WorldResetting += Dirty.Clear;

    /// <summary>Whether a rebuild is running (changes it makes do not mark layouts again).</summary>
    public static bool IsRebuilding { get; private set; }

    /// <summary>Layouts waiting for the next rebuild.</summary>
    public static int PendingCount => Dirty.Count;

    /// <summary>
    /// Marks the layout that <paramref name="rect"/> belongs to for a rebuild before the next frame is
    /// drawn: the topmost chain of layout groups above it, or its own controllers.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || rect.IsDestroyed || IsRebuilding)
        {
            return;
        }

        var root = rect;
        while (root.Parent is RectTransform parent && HasLive<ILayoutGroup>(parent))
        {
            root = parent;
        }

        if (root == rect && !HasLive<ILayoutController>(rect))
        {
            return;
        }

        if (!Dirty.Contains(root))
        {
            Dirty.Add(root);
        }
    }

    /// <summary>Rebuilds the layout of <paramref name="root"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var wasRebuilding = IsRebuilding;
        IsRebuilding = true;
        try
        {
            Rebuild(root);
        }
        finally
        {
            IsRebuilding = wasRebuilding;
        }

        Dirty.Remove(root);
    }

    /// <summary>Rebuilds every marked layout (before drawing).</summary>
    internal static void RebuildDirty()
    {
        // A rebuild can mark others (a fitter resizing a parent's child); a few rounds settle it.
        for (var round = 0; round < 4 && Dirty.Count > 0; round++)
        {
            Working.Clear();
            Working.AddRange(Dirty);
            Dirty.Clear();

            // Parents first, so a nested root sees its final parent size.
            Working.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var root in Working)
            {
                if (root.IsDestroyed || !root.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                IsRebuilding = true;
                try
                {
                    Rebuild(root);
                }
                catch (Exception e)
                {
                    Log.Exception($"layout rebuild of \"{root.Name}\"", e);
                }
                finally
                {
                    IsRebuilding = false;
                }
            }
        }
    }

    /// <summary>A child's rectangle changed: the parent's layout depends on it when it controls layout.</summary>
    internal static void ChildDimensionsChanged(RectTransform parent)
    {
        if (!IsRebuilding && HasLive<ILayoutController>(parent))
        {
            MarkLayoutForRebuild(parent);
        }
    }

    private static void Rebuild(RectTransform root)
    {
        Calculate(root, static e => e.CalculateLayoutInputHorizontal());
        Control(root, static c => c.SetLayoutHorizontal());
        Calculate(root, static e => e.CalculateLayoutInputVertical());
        Control(root, static c => c.SetLayoutVertical());
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var hasElements = HasLive<ILayoutElement>(rect);
        if (!hasElements && !HasLive<ILayoutGroup>(rect))
        {
            return;
        }

        // Children first: a parent's wanted size is made of theirs.
        foreach (var child in rect.Children)
        {
            if (child is RectTransform r)
            {
                Calculate(r, action);
            }
        }

        foreach (var component in rect.SceneObject.ComponentList.ToArray())
        {
            if (component is ILayoutElement element && component.IsLive())
            {
                action(element);
            }
        }
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.SceneObject.ActiveInHierarchy || !HasLive<ILayoutController>(rect))
        {
            return;
        }

        var components = rect.SceneObject.ComponentList.ToArray();
        foreach (var component in components)
        {
            if (component is ILayoutSelfController self && component.IsLive())
            {
                action(self);
            }
        }

        foreach (var component in components)
        {
            if (component is ILayoutController controller and not ILayoutSelfController && component.IsLive())
            {
                action(controller);
            }
        }

        foreach (var child in rect.Children.ToArray())
        {
            if (child is RectTransform r)
            {
                Control(r, action);
            }
        }
    }

    private static bool HasLive<T>(RectTransform rect) where T : class
    {
        foreach (var component in rect.SceneObject.ComponentList)
        {
            if (component is T && component.IsLive())
            {
                return true;
            }
        }

        return false;
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }
}
