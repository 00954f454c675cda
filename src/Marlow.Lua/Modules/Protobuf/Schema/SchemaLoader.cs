using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Marlow.Lua.Modules.Protobuf.Wire;

namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>
/// Reads a binary <c>FileDescriptorSet</c> (what <c>protoc -o</c> writes) into schema types. The set is
/// walked with the wire reader so a failure can name the offset of the file that broke; each file is
/// parsed with Google.Protobuf's descriptor messages.
/// </summary>
internal static class SchemaLoader
{
    /// <summary>Parses every type of the set; on failure returns null and the offset reached.</summary>
    public static List<PbType>? Load(ReadOnlySpan<byte> data, out int offset, out string? error)
    {
        var types = new List<PbType>();
        var reader = new WireReader(data);
        offset = 0;
        error = null;
        try
        {
            while (!reader.AtEnd)
            {
                offset = reader.Position;
                var tag = reader.ReadTag();
                if (tag != Wire.WireFormat.MakeTag(1, WireType.LengthDelimited))
                {
                    reader.SkipField(tag);
                    continue;
                }

                var bytes = reader.ReadLengthDelimited(out _);
                var file = FileDescriptorProto.Parser.ParseFrom(bytes);
                AddFile(file, types);
            }
        }
        catch (Exception e) when (e is WireFormatException or InvalidProtocolBufferException)
        {
            error = e.Message;
            return null;
        }

        offset = data.Length;
        return types;
    }

    private static void AddFile(FileDescriptorProto file, List<PbType> types)
    {
        var scope = file.Package.Length == 0 ? "" : "." + file.Package;
        var isProto3 = file.Syntax == "proto3";
        var isEditions = file.Syntax == "editions";
        foreach (var message in file.MessageType)
        {
            AddMessage(message, scope, isProto3, isEditions, types);
        }

        foreach (var enumType in file.EnumType)
        {
            types.Add(MakeEnum(enumType, scope));
        }
    }

    private static void AddMessage(DescriptorProto message, string scope, bool isProto3, bool isEditions, List<PbType> types)
    {
        var fullName = scope + "." + message.Name;
        var oneofs = message.OneofDecl.Select(o => o.Name).ToList();
        var fields = new List<PbField>(message.Field.Count);
        foreach (var field in message.Field)
        {
            fields.Add(MakeField(field, oneofs, isProto3, isEditions));
        }

        // Synthetic oneofs of proto3 optional fields are not reported as oneofs.
        var realOneofs = new List<string>();
        for (var i = 0; i < oneofs.Count; i++)
        {
            var synthetic = message.Field.Any(f => f.HasOneofIndex && f.OneofIndex == i && f.Proto3Optional);
            realOneofs.Add(synthetic ? "" : oneofs[i]);
        }

        types.Add(new PbMessageType(fullName, message.Options?.MapEntry == true, isProto3, fields, realOneofs));
        foreach (var nested in message.NestedType)
        {
            AddMessage(nested, fullName, isProto3, isEditions, types);
        }

        foreach (var enumType in message.EnumType)
        {
            types.Add(MakeEnum(enumType, fullName));
        }
    }

    private static PbField MakeField(FieldDescriptorProto field, List<string> oneofs, bool isProto3, bool isEditions)
    {
        var label = field.Label switch
        {
            FieldDescriptorProto.Types.Label.Repeated => PbLabel.Repeated,
            FieldDescriptorProto.Types.Label.Required => PbLabel.Required,
            _ => PbLabel.Optional,
        };
        var type = field.HasType ? (PbFieldType)(int)field.Type : PbFieldType.Unresolved;
        var inRealOneof = field.HasOneofIndex && !field.Proto3Optional;
        var isScalar = type is not (PbFieldType.Message or PbFieldType.Group or PbFieldType.Unresolved);
        var packedByDefault = isProto3 || isEditions;
        var packed = label == PbLabel.Repeated && (type == PbFieldType.Unresolved || PbFieldTypes.IsPackable(type)) &&
                     (field.Options?.HasPacked == true ? field.Options.Packed : packedByDefault);

        // Proto3 singular scalars without "optional" have no presence: their default is never written.
        var hasPresence = label != PbLabel.Repeated && (!isProto3 || field.Proto3Optional || inRealOneof || !isScalar);
        return new PbField
        {
            Name = field.Name,
            NameBytes = Encoding.UTF8.GetBytes(field.Name),
            Number = field.Number,
            Label = label,
            DeclaredType = type,
            TypeName = field.HasTypeName ? (field.TypeName.StartsWith('.') ? field.TypeName : "." + field.TypeName) : null,
            DefaultText = field.HasDefaultValue ? field.DefaultValue : null,
            Packed = packed,
            HasPresence = hasPresence,
            OneofIndex = inRealOneof ? field.OneofIndex : -1,
            OneofName = inRealOneof && field.OneofIndex < oneofs.Count ? oneofs[field.OneofIndex] : null,
        };
    }

    private static PbEnumType MakeEnum(EnumDescriptorProto enumType, string scope) =>
        new(scope + "." + enumType.Name, enumType.Value.Select(v => (v.Name, v.Number)).ToList());
}
