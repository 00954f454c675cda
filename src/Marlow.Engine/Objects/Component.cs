namespace Marlow.Engine.Objects;

/// <summary>
/// A part attached to a scene object. Components are created with <see cref="SceneObject.AddComponent{T}()"/>
/// (never with <c>new</c> on their own) and live as long as their object, unless destroyed first.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? Owner;

    /// <summary>Set once the creation notification ran (or would have run, for a plain component).</summary>
    internal bool Awakened;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject =>
        Owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; create components with AddComponent");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object the component is attached to.</summary>
    public override string Name
    {
        get => Owner?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    /// <inheritdoc cref="SceneObject.SendMessage"/>
    public bool SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);
}
