using System.Text;
using Marlow.Lua.Modules.Protobuf.Wire;

namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>What a <c>FileDescriptorSet</c> says, as far as encoding and decoding need it.</summary>
internal sealed class FileDef
{
    public string Package = "";
    public string Syntax = "";
    public int? FilePresence;
    public int? FileRepeatedEncoding;
    public readonly List<MessageDef> Messages = [];
    public readonly List<EnumDef> Enums = [];
    public readonly List<FieldDef> Extensions = [];
}

internal sealed class MessageDef
{
    public string Name = "";
    public bool MapEntry;
    public readonly List<FieldDef> Fields = [];
    public readonly List<MessageDef> Nested = [];
    public readonly List<EnumDef> Enums = [];
    public readonly List<FieldDef> Extensions = [];
    public readonly List<string> Oneofs = [];
}

internal sealed class FieldDef
{
    public string Name = "";
    public string? Extendee;
    public int Number;
    public int Label;
    public int Type;
    public string? TypeName;
    public string? DefaultValue;
    public bool? Packed;
    public int? OneofIndex;
    public bool Proto3Optional;

    // Edition features on the field: field_presence and repeated_field_encoding.
    public int? Presence;
    public int? RepeatedEncoding;
}

internal sealed class EnumDef
{
    public string Name = "";
    public readonly List<(string Name, int Number)> Values = [];
}

/// <summary>
/// Reads a binary <c>FileDescriptorSet</c> (what <c>protoc -o</c> writes). Unknown fields are skipped at
/// every level; malformed data, or a message, field or enum without a name, fails the whole set with the
/// 1-based offset where the failing read began.
/// </summary>
internal static class DescriptorReader
{
    private const int MaxNesting = 100;

    private sealed class Failure(int offset) : Exception
    {
        public int Offset { get; } = offset;
    }

    /// <summary>The files of the set, or null and the offset it failed at.</summary>
    public static List<FileDef>? Read(ReadOnlySpan<byte> data, out int failedAt)
    {
        failedAt = 0;
        var files = new List<FileDef>();
        try
        {
            ReadFields(data, 0, (ref WireReader reader, uint number, WireType type) =>
            {
                if ((number, type) != (1, WireType.LengthDelimited))
                {
                    return false;
                }

                files.Add(Nested(ref reader, ReadFile, 0));
                return true;
            });
        }
        catch (Failure failure)
        {
            failedAt = failure.Offset;
            return null;
        }

        return files;
    }

    private delegate bool FieldReader(ref WireReader reader, uint number, WireType type);

    // Reads the fields of one message, handing each to read; those it does not take are skipped.
    private static void ReadFields(ReadOnlySpan<byte> data, int baseOffset, FieldReader read)
    {
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            if (!read(ref reader, tag >> 3, (WireType)(tag & 7)))
            {
                Skip(ref reader, tag);
            }
        }
    }

    private static FileDef ReadFile(ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var file = new FileDef();
        ReadFields(data, baseOffset, (ref WireReader reader, uint number, WireType type) =>
        {
            switch ((number, type))
            {
                case (2, WireType.LengthDelimited): file.Package = String(ref reader); return true;
                case (4, WireType.LengthDelimited): file.Messages.Add(Nested(ref reader, ReadMessage, depth + 1)); return true;
                case (5, WireType.LengthDelimited): file.Enums.Add(Nested(ref reader, ReadEnum, depth + 1)); return true;
                case (7, WireType.LengthDelimited): file.Extensions.Add(Nested(ref reader, ReadField, depth + 1)); return true;
                case (8, WireType.LengthDelimited):
                    // FileOptions.features
                    var options = Bytes(ref reader, out var at);
                    ReadFields(options, at, (ref WireReader r, uint n, WireType t) =>
                    {
                        if ((n, t) != (50, WireType.LengthDelimited))
                        {
                            return false;
                        }

                        (file.FilePresence, file.FileRepeatedEncoding) = ReadFeatures(ref r);
                        return true;
                    });
                    return true;
                case (12, WireType.LengthDelimited): file.Syntax = String(ref reader); return true;
                default: return false;
            }
        });
        return file;
    }

    private static MessageDef ReadMessage(ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var message = new MessageDef();
        string? name = null;
        ReadFields(data, baseOffset, (ref WireReader reader, uint number, WireType type) =>
        {
            switch ((number, type))
            {
                case (1, WireType.LengthDelimited): name = String(ref reader); return true;
                case (2, WireType.LengthDelimited): message.Fields.Add(Nested(ref reader, ReadField, depth + 1)); return true;
                case (3, WireType.LengthDelimited): message.Nested.Add(Nested(ref reader, ReadMessage, depth + 1)); return true;
                case (4, WireType.LengthDelimited): message.Enums.Add(Nested(ref reader, ReadEnum, depth + 1)); return true;
                case (6, WireType.LengthDelimited): message.Extensions.Add(Nested(ref reader, ReadField, depth + 1)); return true;
                case (7, WireType.LengthDelimited):
                    // MessageOptions.map_entry
                    var options = Bytes(ref reader, out var at);
                    ReadFields(options, at, (ref WireReader r, uint n, WireType t) =>
                    {
                        if ((n, t) != (7, WireType.Varint))
                        {
                            return false;
                        }

                        message.MapEntry = Varint(ref r) != 0;
                        return true;
                    });
                    return true;
                case (8, WireType.LengthDelimited): message.Oneofs.Add(Nested(ref reader, ReadOneof, depth + 1)); return true;
                default: return false;
            }
        });
        message.Name = name ?? throw new Failure(baseOffset + 1);
        return message;
    }

    private static string ReadOneof(ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var name = "";
        ReadFields(data, baseOffset, (ref WireReader reader, uint number, WireType type) =>
        {
            if ((number, type) != (1, WireType.LengthDelimited))
            {
                return false;
            }

            name = String(ref reader);
            return true;
        });
        return name;
    }

    private static FieldDef ReadField(ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var field = new FieldDef();
        string? name = null;
        ReadFields(data, baseOffset, (ref WireReader reader, uint number, WireType type) =>
        {
            switch ((number, type))
            {
                case (1, WireType.LengthDelimited): name = String(ref reader); return true;
                case (2, WireType.LengthDelimited): field.Extendee = String(ref reader); return true;
                case (3, WireType.Varint): field.Number = (int)Varint(ref reader); return true;
                case (4, WireType.Varint): field.Label = (int)Varint(ref reader); return true;
                case (5, WireType.Varint): field.Type = (int)Varint(ref reader); return true;
                case (6, WireType.LengthDelimited): field.TypeName = String(ref reader); return true;
                case (7, WireType.LengthDelimited): field.DefaultValue = String(ref reader); return true;
                case (8, WireType.LengthDelimited):
                    // FieldOptions.packed and .features
                    var options = Bytes(ref reader, out var at);
                    ReadFields(options, at, (ref WireReader r, uint n, WireType t) =>
                    {
                        switch ((n, t))
                        {
                            case (2, WireType.Varint): field.Packed = Varint(ref r) != 0; return true;
                            case (21, WireType.LengthDelimited): (field.Presence, field.RepeatedEncoding) = ReadFeatures(ref r); return true;
                            default: return false;
                        }
                    });
                    return true;
                case (9, WireType.Varint): field.OneofIndex = (int)Varint(ref reader); return true;
                case (17, WireType.Varint): field.Proto3Optional = Varint(ref reader) != 0; return true;
                default: return false;
            }
        });
        field.Name = name ?? throw new Failure(baseOffset + 1);
        return field;
    }

    // A FeatureSet: field_presence (1) and repeated_field_encoding (3).
    private static (int? Presence, int? RepeatedEncoding) ReadFeatures(ref WireReader reader)
    {
        int? presence = null;
        int? repeatedEncoding = null;
        var data = Bytes(ref reader, out var at);
        ReadFields(data, at, (ref WireReader r, uint number, WireType type) =>
        {
            switch ((number, type))
            {
                case (1, WireType.Varint): presence = (int)Varint(ref r); return true;
                case (3, WireType.Varint): repeatedEncoding = (int)Varint(ref r); return true;
                default: return false;
            }
        });
        return (presence, repeatedEncoding);
    }

    private static EnumDef ReadEnum(ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var enumDef = new EnumDef();
        string? name = null;
        ReadFields(data, baseOffset, (ref WireReader reader, uint number, WireType type) =>
        {
            switch ((number, type))
            {
                case (1, WireType.LengthDelimited): name = String(ref reader); return true;
                case (2, WireType.LengthDelimited): enumDef.Values.Add(Nested(ref reader, ReadEnumValue, depth + 1)); return true;
                default: return false;
            }
        });
        enumDef.Name = name ?? throw new Failure(baseOffset + 1);
        return enumDef;
    }

    private static (string, int) ReadEnumValue(ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        string? name = null;
        var value = 0;
        ReadFields(data, baseOffset, (ref WireReader reader, uint number, WireType type) =>
        {
            switch ((number, type))
            {
                case (1, WireType.LengthDelimited): name = String(ref reader); return true;
                case (2, WireType.Varint): value = (int)Varint(ref reader); return true;
                default: return false;
            }
        });
        return (name ?? throw new Failure(baseOffset + 1), value);
    }

    private delegate T Parse<out T>(ReadOnlySpan<byte> data, int baseOffset, int depth);

    private static T Nested<T>(ref WireReader reader, Parse<T> parse, int depth)
    {
        var at = reader.Offset;
        if (depth > MaxNesting)
        {
            throw new Failure(at);
        }

        var bytes = Bytes(ref reader, out var start);
        return parse(bytes, start, depth);
    }

    private static uint Tag(ref WireReader reader)
    {
        var at = reader.Offset;
        return reader.TryReadTag(out var tag) ? tag : throw new Failure(at);
    }

    private static ReadOnlySpan<byte> Bytes(ref WireReader reader, out int start)
    {
        var at = reader.Offset;
        if (!reader.TryReadBytes(out var bytes))
        {
            throw new Failure(at);
        }

        start = reader.AbsolutePosition - bytes.Length;
        return bytes;
    }

    private static string String(ref WireReader reader) => Encoding.UTF8.GetString(Bytes(ref reader, out _));

    private static ulong Varint(ref WireReader reader)
    {
        var at = reader.Offset;
        return reader.TryReadVarint(out var value) ? value : throw new Failure(at);
    }

    private static void Skip(ref WireReader reader, uint tag)
    {
        var at = reader.Offset;
        if (!reader.TrySkip(tag))
        {
            throw new Failure(at);
        }
    }
}
