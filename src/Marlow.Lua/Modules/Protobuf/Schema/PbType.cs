namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>A named type of the schema: a message or an enum.</summary>
internal abstract class PbType(string fullName)
{
    /// <summary>The full name with a leading dot: ".package.Outer.Inner".</summary>
    public string FullName { get; } = fullName;

    /// <summary>The last component of the name.</summary>
    public string BaseName { get; } = fullName[(fullName.LastIndexOf('.') + 1)..];

    /// <summary>"message", "map" or "enum", as <c>pb.type</c> reports it.</summary>
    public abstract string Kind { get; }

    /// <summary>
    /// False for a message type that is only named (by a field or an extension) and not loaded yet: it
    /// encodes and decodes as an empty message, and scripts do not see it as a type.
    /// </summary>
    public bool IsDefined { get; set; }

    /// <summary>Registry references of the decode and encode hooks (0 when none).</summary>
    public int DecodeHookRef { get; set; }

    public int EncodeHookRef { get; set; }
}
