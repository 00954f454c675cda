using System.Reflection;

namespace Marlow.Engine.Objects;

public sealed partial class SceneObject
{
    /// <summary>
    /// Attaches a new component. On an object active in the hierarchy its creation notification (and, for an
    /// enabled behaviour, the enable notification) runs before this returns; on an inactive object they run
    /// when the object is first activated. A type deriving from the current transform's type replaces the
    /// transform, keeping parent, children and local placement.
    /// </summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <inheritdoc cref="AddComponent{T}"/>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {type.Name} to the destroyed object {Name}");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            var current = Transform.GetType();
            if (type == current || !current.IsAssignableFrom(type))
            {
                throw new InvalidOperationException(
                    $"{Name} already has a {current.Name}; a {type.Name} can only be added when it derives from it");
            }

            var replacement = (Transform)CreateComponent(type);
            ReplaceTransform(replacement);
            return replacement;
        }

        var component = CreateComponent(type);
        Attach(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or implementing it), in component order.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in ComponentList)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every component of type <typeparamref name="T"/>, in component order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>Fills <paramref name="results"/> with the components of type <typeparamref name="T"/>, in order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var component in ComponentList)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The number of components, the transform included.</summary>
    public int ComponentCount => ComponentList.Count;

    public Component GetComponentAt(int index) => ComponentList[index];

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or a descendant, depth first in
    /// child order. Inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsSearchable)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return [.. results];
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t != null; t = t.ParentLink)
        {
            var obj = t.SceneObject;
            if (includeInactive || obj.IsSearchable)
            {
                var found = obj.GetComponent<T>();
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Active for searches: in the hierarchy for scene objects, by its own flag inside a template.</summary>
    private bool IsSearchable => IsDormant ? ActiveSelf : ActiveInHierarchyFlag;

    /// <summary>Attaches a component created elsewhere (copies, documents) and runs what its object's state calls for.</summary>
    internal void Attach(Component component)
    {
        component.Owner = this;
        ComponentList.Add(component);
        if (component is not Behaviour)
        {
            component.Awakened = true;
        }
        else if (ActiveInHierarchyFlag)
        {
            Lifecycle.Activate(component);
        }
    }

    internal static Component CreateComponent(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InvalidOperationException($"the constructor of {type.FullName} failed: {e.InnerException.Message}", e.InnerException);
        }
        catch (MissingMethodException e)
        {
            throw new InvalidOperationException($"{type.FullName} needs a parameterless constructor to be added as a component", e);
        }
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !IsSearchable)
        {
            return;
        }

        foreach (var component in ComponentList)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }

        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.CollectInChildren(results, includeInactive);
        }
    }
}
