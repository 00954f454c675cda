namespace Marlow.Engine.Serialization;

/// <summary>
/// Marks a non-public field whose value belongs to the object's data: it is written to and read from
/// template and scene documents and copied by <c>SceneObject.Instantiate</c>, like public fields are.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
    public SerializedAttribute()
    {
    }

    public SerializedAttribute(string name) => Name = name;

    /// <summary>The key used in documents; the field's own name when not given.</summary>
    public string? Name { get; init; }
}

/// <summary>Keeps a public field out of documents and copies.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class NotSerializedAttribute : Attribute
{
}

/// <summary>
/// Implemented by components (and nested data classes) that must fix up derived state after their fields
/// were written from a document or a copy, or prepare their fields before they are written out.
/// </summary>
public interface ISerializationCallbacks
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
