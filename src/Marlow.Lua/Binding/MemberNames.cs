namespace Marlow.Lua.Binding;

/// <summary>The names scripts use for the fields and properties of an exported type.</summary>
public enum MemberNames
{
    /// <summary>As in C#: <c>transform.LocalPosition</c>.</summary>
    AsDeclared,

    /// <summary>
    /// First letter lower-cased, for fields and properties (instance and static, constants included):
    /// <c>v.x</c>, <c>rect.width</c>, <c>v.sqrMagnitude</c>, <c>Vector3.zero</c>. Methods, events and
    /// nested types keep their C# names.
    /// </summary>
    LowerCamelCase,
}

internal static class MemberNaming
{
    public static string Apply(this MemberNames names, string name) =>
        names == MemberNames.LowerCamelCase && name.Length > 0 && char.IsUpper(name[0])
            ? string.Create(name.Length, name, static (span, source) =>
            {
                source.AsSpan().CopyTo(span);
                span[0] = char.ToLowerInvariant(source[0]);
            })
            : name;
}
