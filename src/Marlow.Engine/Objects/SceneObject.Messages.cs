namespace Marlow.Engine.Objects;

public sealed partial class SceneObject
{
    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every behaviour of this object that declares one
    /// (taking the argument, or nothing), enabled or not. Nothing is delivered to an inactive object. A
    /// receiver that throws is logged and the others still run. True when some behaviour received it.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsDestroyed || !ActiveInHierarchyFlag)
        {
            return false;
        }

        var received = false;
        var components = ComponentList;
        Component[]? snapshot = components.Count > 1 ? [.. components] : null;
        var count = snapshot?.Length ?? components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = snapshot != null ? snapshot[i] : components[i];
            if (c is Behaviour { IsDestroyed: false } b)
            {
                received |= MessageDispatch.Deliver(b, methodName, argument);
            }
        }

        return received;
    }

    /// <summary><see cref="SendMessage"/> to this object and every active descendant, depth first.</summary>
    public bool BroadcastMessage(string methodName, object? argument = null)
    {
        var received = SendMessage(methodName, argument);
        foreach (var child in Transform.ChildList.ToArray())
        {
            if (child.SceneObject.ActiveInHierarchyFlag)
            {
                received |= child.SceneObject.BroadcastMessage(methodName, argument);
            }
        }

        return received;
    }

    /// <summary><see cref="SendMessage"/> to this object and then each of its ancestors.</summary>
    public bool SendMessageUpwards(string methodName, object? argument = null)
    {
        var received = false;
        for (Transform? t = Transform; t != null; t = t.ParentLink)
        {
            received |= t.SceneObject.SendMessage(methodName, argument);
        }

        return received;
    }
}
