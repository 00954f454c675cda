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
            var reader = new WireReader(data);
            while (!reader.AtEnd)
            {
                var tag = Tag(ref reader);
                if (tag == Ld(1))
                {
                    var bytes = Bytes(ref reader, out var start);
                    files.Add(ReadFile(bytes, start));
                }
                else
                {
                    Skip(ref reader, tag);
                }
            }
        }
        catch (Failure failure)
        {
            failedAt = failure.Offset;
            return null;
        }

        return files;
    }

    private static FileDef ReadFile(ReadOnlySpan<byte> data, int baseOffset)
    {
        var file = new FileDef();
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            switch ((tag >> 3, (WireType)(tag & 7)))
            {
                case (2, WireType.LengthDelimited): file.Package = String(ref reader); break;
                case (4, WireType.LengthDelimited): file.Messages.Add(Nested(ref reader, ReadMessage, 1)); break;
                case (5, WireType.LengthDelimited): file.Enums.Add(Nested(ref reader, ReadEnum, 1)); break;
                case (7, WireType.LengthDelimited): file.Extensions.Add(Nested(ref reader, ReadField, 1)); break;
                case (8, WireType.LengthDelimited):
                    var options = Bytes(ref reader, out var at);
                    ReadFileOptions(options, at, file);
                    break;
                case (12, WireType.LengthDelimited): file.Syntax = String(ref reader); break;
                default: Skip(ref reader, tag); break;
            }
        }

        return file;
    }

    private static void ReadFileOptions(ReadOnlySpan<byte> data, int baseOffset, FileDef file)
    {
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            if (tag == Ld(50))
            {
                var features = Bytes(ref reader, out var at);
                ReadFeatures(features, at, out file.FilePresence, out file.FileRepeatedEncoding);
            }
            else
            {
                Skip(ref reader, tag);
            }
        }
    }

    private static MessageDef ReadMessage(ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var message = new MessageDef();
        string? name = null;
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            switch ((tag >> 3, (WireType)(tag & 7)))
            {
                case (1, WireType.LengthDelimited): name = String(ref reader); break;
                case (2, WireType.LengthDelimited): message.Fields.Add(Nested(ref reader, ReadField, depth + 1)); break;
                case (3, WireType.LengthDelimited): message.Nested.Add(Nested(ref reader, ReadMessage, depth + 1)); break;
                case (4, WireType.LengthDelimited): message.Enums.Add(Nested(ref reader, ReadEnum, depth + 1)); break;
                case (6, WireType.LengthDelimited): message.Extensions.Add(Nested(ref reader, ReadField, depth + 1)); break;
                case (7, WireType.LengthDelimited):
                    var options = Bytes(ref reader, out var at);
                    message.MapEntry = ReadBoolOption(options, at, 7);
                    break;
                case (8, WireType.LengthDelimited): message.Oneofs.Add(Nested(ref reader, ReadOneof, depth + 1)); break;
                default: Skip(ref reader, tag); break;
            }
        }

        message.Name = name ?? throw new Failure(baseOffset + 1);
        return message;
    }

    private static string ReadOneof(ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var name = "";
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            if (tag == Ld(1))
            {
                name = String(ref reader);
            }
            else
            {
                Skip(ref reader, tag);
            }
        }

        return name;
    }

    private static FieldDef ReadField(ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var field = new FieldDef();
        string? name = null;
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            switch ((tag >> 3, (WireType)(tag & 7)))
            {
                case (1, WireType.LengthDelimited): name = String(ref reader); break;
                case (2, WireType.LengthDelimited): field.Extendee = String(ref reader); break;
                case (3, WireType.Varint): field.Number = (int)Varint(ref reader); break;
                case (4, WireType.Varint): field.Label = (int)Varint(ref reader); break;
                case (5, WireType.Varint): field.Type = (int)Varint(ref reader); break;
                case (6, WireType.LengthDelimited): field.TypeName = String(ref reader); break;
                case (7, WireType.LengthDelimited): field.DefaultValue = String(ref reader); break;
                case (8, WireType.LengthDelimited):
                    var options = Bytes(ref reader, out var at);
                    ReadFieldOptions(options, at, field);
                    break;
                case (9, WireType.Varint): field.OneofIndex = (int)Varint(ref reader); break;
                case (17, WireType.Varint): field.Proto3Optional = Varint(ref reader) != 0; break;
                default: Skip(ref reader, tag); break;
            }
        }

        field.Name = name ?? throw new Failure(baseOffset + 1);
        return field;
    }

    private static void ReadFieldOptions(ReadOnlySpan<byte> data, int baseOffset, FieldDef field)
    {
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            if (tag == Vi(2))
            {
                field.Packed = Varint(ref reader) != 0;
            }
            else if (tag == Ld(21))
            {
                var features = Bytes(ref reader, out var at);
                ReadFeatures(features, at, out field.Presence, out field.RepeatedEncoding);
            }
            else
            {
                Skip(ref reader, tag);
            }
        }
    }

    // FeatureSet: field_presence (1) and repeated_field_encoding (3).
    private static void ReadFeatures(ReadOnlySpan<byte> data, int baseOffset, out int? presence, out int? repeatedEncoding)
    {
        presence = null;
        repeatedEncoding = null;
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            if (tag == Vi(1))
            {
                presence = (int)Varint(ref reader);
            }
            else if (tag == Vi(3))
            {
                repeatedEncoding = (int)Varint(ref reader);
            }
            else
            {
                Skip(ref reader, tag);
            }
        }
    }

    private static bool ReadBoolOption(ReadOnlySpan<byte> data, int baseOffset, int number)
    {
        var value = false;
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            if (tag == Vi(number))
            {
                value = Varint(ref reader) != 0;
            }
            else
            {
                Skip(ref reader, tag);
            }
        }

        return value;
    }

    private static EnumDef ReadEnum(ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var enumDef = new EnumDef();
        string? name = null;
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            if (tag == Ld(1))
            {
                name = String(ref reader);
            }
            else if (tag == Ld(2))
            {
                var value = Bytes(ref reader, out var at);
                enumDef.Values.Add(ReadEnumValue(value, at));
            }
            else
            {
                Skip(ref reader, tag);
            }
        }

        enumDef.Name = name ?? throw new Failure(baseOffset + 1);
        return enumDef;
    }

    private static (string, int) ReadEnumValue(ReadOnlySpan<byte> data, int baseOffset)
    {
        string? name = null;
        var number = 0;
        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = Tag(ref reader);
            if (tag == Ld(1))
            {
                name = String(ref reader);
            }
            else if (tag == Vi(2))
            {
                number = (int)Varint(ref reader);
            }
            else
            {
                Skip(ref reader, tag);
            }
        }

        return (name ?? throw new Failure(baseOffset + 1), number);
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

    private static uint Ld(int number) => WireFormat.MakeTag(number, WireType.LengthDelimited);

    private static uint Vi(int number) => WireFormat.MakeTag(number, WireType.Varint);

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
