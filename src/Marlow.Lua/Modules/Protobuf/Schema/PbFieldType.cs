using Marlow.Lua.Modules.Protobuf.Wire;

namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>Field types; the numbers are those of <c>FieldDescriptorProto.Type</c>.</summary>
internal enum PbFieldType
{
    Unresolved = 0,
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

internal enum PbLabel
{
    Optional,
    Required,
    Repeated,
}

internal static class PbFieldTypes
{
    /// <summary>The type's name as the schema writes it ("int32", "message", ...).</summary>
    public static string Name(PbFieldType type) => type switch
    {
        PbFieldType.Double => "double",
        PbFieldType.Float => "float",
        PbFieldType.Int64 => "int64",
        PbFieldType.UInt64 => "uint64",
        PbFieldType.Int32 => "int32",
        PbFieldType.Fixed64 => "fixed64",
        PbFieldType.Fixed32 => "fixed32",
        PbFieldType.Bool => "bool",
        PbFieldType.String => "string",
        PbFieldType.Group => "group",
        PbFieldType.Message => "message",
        PbFieldType.Bytes => "bytes",
        PbFieldType.UInt32 => "uint32",
        PbFieldType.Enum => "enum",
        PbFieldType.SFixed32 => "sfixed32",
        PbFieldType.SFixed64 => "sfixed64",
        PbFieldType.SInt32 => "sint32",
        PbFieldType.SInt64 => "sint64",
        _ => "unknown",
    };

    public static WireType WireTypeOf(PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => WireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => WireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => WireType.LengthDelimited,
        PbFieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    /// <summary>Whether repeated values of this type may be packed (numbers, bools and enums).</summary>
    public static bool IsPackable(PbFieldType type) => WireTypeOf(type) is WireType.Varint or WireType.Fixed32 or WireType.Fixed64;

    /// <summary>The 64-bit integer types, whose decoded form follows the int64 options.</summary>
    public static bool Is64Bit(PbFieldType type) =>
        type is PbFieldType.Int64 or PbFieldType.UInt64 or PbFieldType.SInt64 or PbFieldType.Fixed64 or PbFieldType.SFixed64;

    public static bool IsUnsigned64(PbFieldType type) => type is PbFieldType.UInt64 or PbFieldType.Fixed64;

    /// <summary>
    /// The type a pack/unpack format character stands for, as <c>pb.typefmt</c> names it; null for a
    /// character that stands for no type.
    /// </summary>
    public static string? TypeOfFormat(char format) => format switch
    {
        'F' => "double",
        'f' => "float",
        'I' => "int64",
        'U' => "uint64",
        'i' => "int32",
        'X' => "fixed64",
        'x' => "fixed32",
        'b' => "bool",
        't' => "string",
        'g' => "group",
        'S' => "message",
        's' => "bytes",
        'u' => "uint32",
        'v' => "enum",
        'y' => "sfixed32",
        'Y' => "sfixed64",
        'j' => "sint32",
        'J' => "sint64",
        _ => null,
    };

    /// <summary>The format character for a type name or a wire type name ('!' for the group markers); null when it is neither.</summary>
    public static char? FormatOfName(string name) => name switch
    {
        "double" => 'F',
        "float" => 'f',
        "int64" => 'I',
        "uint64" => 'U',
        "int32" => 'i',
        "fixed64" => 'X',
        "fixed32" => 'x',
        "bool" => 'b',
        "string" => 't',
        "group" => 'g',
        "message" => 'S',
        "bytes" => 's',
        "uint32" => 'u',
        "enum" => 'v',
        "sfixed32" => 'y',
        "sfixed64" => 'Y',
        "sint32" => 'j',
        "sint64" => 'J',
        "varint" => 'v',
        "64bit" => 'q',
        "32bit" => 'd',
        "gstart" or "gend" => '!',
        _ => null,
    };
}
