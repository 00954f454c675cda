namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>One field of a message type.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }

    /// <summary>The name as UTF-8 bytes, pushed as the table key.</summary>
    public required byte[] NameBytes { get; init; }

    public required int Number { get; init; }

    public required PbLabel Label { get; init; }

    /// <summary>The declared type; <see cref="PbFieldType.Unresolved"/> when only a type name was given.</summary>
    public required PbFieldType DeclaredType { get; init; }

    /// <summary>Full name (".pkg.Type") of the message or enum type, if any.</summary>
    public string? TypeName { get; init; }

    /// <summary>The default as written in the schema (proto2 <c>[default = ...]</c>), or null.</summary>
    public string? DefaultText { get; init; }

    /// <summary>Packed encoding for repeated scalars.</summary>
    public bool Packed { get; init; }

    /// <summary>Whether an unset value is told apart from the default (proto2, proto3 <c>optional</c>, oneofs, messages).</summary>
    public bool HasPresence { get; init; }

    /// <summary>Index of the real oneof this field belongs to, or -1 (a proto3 <c>optional</c> is not one).</summary>
    public int OneofIndex { get; init; } = -1;

    public string? OneofName { get; init; }

    /// <summary>The oneof's name as UTF-8 bytes: decoded messages name the member they hold under it.</summary>
    public byte[]? OneofNameBytes { get; init; }

    /// <summary>Set once the message type is known: a repeated field whose type is a map entry.</summary>
    public bool IsMap => Label == PbLabel.Repeated && ResolvedMessage is { IsMapEntry: true };

    public bool IsRepeated => Label == PbLabel.Repeated;

    /// <summary>A field with neither a type nor a type name: it can be neither encoded nor decoded.</summary>
    public bool IsTypeless => DeclaredType == PbFieldType.Unresolved && TypeName == null;

    // Slots of the name and the oneof's name in the context's names table (0 until first pushed).
    internal int NameSlot;
    internal int OneofSlot;

    // Resolution of the type name against the schema, cached per schema version.
    internal PbFieldType ResolvedType = PbFieldType.Unresolved;
    internal PbMessageType? ResolvedMessage;
    internal PbEnumType? ResolvedEnum;
    internal int ResolvedVersion = -1;
}
