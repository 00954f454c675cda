using System.Text;

namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>
/// Loads a binary <c>FileDescriptorSet</c> into a schema: messages and enums are defined (adding to types
/// of the same name already loaded), and extension fields are added to the types they extend, which may
/// be loaded later. A set that fails to read changes nothing.
/// </summary>
internal static class SchemaLoader
{
    /// <summary>
    /// Loads the set. On success returns true, with the types that a type of another kind replaced (their
    /// hooks and defaults are to be released); on failure false and the offset it failed at.
    /// </summary>
    public static bool Load(PbSchema schema, ReadOnlySpan<byte> data, out int failedAt, List<PbType> replaced)
    {
        var files = DescriptorReader.Read(data, out failedAt);
        if (files == null)
        {
            return false;
        }

        foreach (var file in files)
        {
            var scope = file.Package.Length == 0 ? "" : "." + file.Package;
            var syntax = new Syntax(file);
            foreach (var message in file.Messages)
            {
                AddMessage(schema, message, scope, syntax, replaced);
            }

            foreach (var enumDef in file.Enums)
            {
                AddEnum(schema, enumDef, scope, replaced);
            }

            AddExtensions(schema, file.Extensions, scope, syntax, replaced);
        }

        return true;
    }

    private readonly record struct Syntax(bool IsProto3, bool IsEditions, bool PresenceByDefault, bool PackedByDefault)
    {
        public Syntax(FileDef file) : this(
            file.Syntax == "proto3",
            file.Syntax == "editions",
            file.Syntax != "proto3" && file.FilePresence != 2,
            file.Syntax == "proto3" || (file.Syntax == "editions" && file.FileRepeatedEncoding != 2))
        {
        }
    }

    private static void AddMessage(PbSchema schema, MessageDef message, string scope, Syntax syntax, List<PbType> replaced)
    {
        var fullName = scope + "." + message.Name;
        var type = schema.MessageForLoad(fullName, define: true, out var old);
        Collect(old, replaced);
        type.IsMapEntry = message.MapEntry;
        type.IsProto3 = syntax.IsProto3;

        // Synthetic oneofs of proto3 optional fields are not oneofs to scripts.
        var oneofs = new string?[message.Oneofs.Count];
        for (var i = 0; i < oneofs.Length; i++)
        {
            var synthetic = message.Fields.Any(f => f.OneofIndex == i && f.Proto3Optional);
            oneofs[i] = synthetic ? null : message.Oneofs[i];
        }

        type.Merge(message.Fields.Select(f => MakeField(f, syntax, oneofs)));
        foreach (var nested in message.Nested)
        {
            AddMessage(schema, nested, fullName, syntax, replaced);
        }

        foreach (var enumDef in message.Enums)
        {
            AddEnum(schema, enumDef, fullName, replaced);
        }

        AddExtensions(schema, message.Extensions, fullName, syntax, replaced);
        schema.Touch();
    }

    private static void AddEnum(PbSchema schema, EnumDef enumDef, string scope, List<PbType> replaced)
    {
        var type = schema.EnumForLoad(scope + "." + enumDef.Name, out var old);
        Collect(old, replaced);
        type.Merge(enumDef.Values);
    }

    private static void AddExtensions(PbSchema schema, List<FieldDef> extensions, string scope, Syntax syntax, List<PbType> replaced)
    {
        foreach (var extension in extensions)
        {
            if (extension.Extendee is not { Length: > 0 } extendee)
            {
                continue;
            }

            // protoc writes full names; a relative one is taken from the scope the extension is declared in.
            var name = extendee.StartsWith('.') ? extendee : (scope.Length == 0 ? "." : scope + ".") + extendee;
            var type = schema.MessageForLoad(name, define: false, out var old);
            Collect(old, replaced);
            type.Merge([MakeField(extension, syntax, [])]);
            schema.Touch();
        }
    }

    private static void Collect(PbType? old, List<PbType> replaced)
    {
        if (old != null)
        {
            replaced.Add(old);
        }
    }

    private static PbField MakeField(FieldDef field, Syntax syntax, string?[] oneofs)
    {
        var label = field.Label switch
        {
            3 => PbLabel.Repeated,
            2 => PbLabel.Required,
            _ => PbLabel.Optional,
        };
        var type = field.Type is >= 1 and <= 18 ? (PbFieldType)field.Type : PbFieldType.Unresolved;
        var oneof = field.OneofIndex is { } index && (uint)index < (uint)oneofs.Length ? oneofs[index] : null;
        var isScalar = type is not (PbFieldType.Message or PbFieldType.Group or PbFieldType.Unresolved);
        var packedByDefault = field.RepeatedEncoding is { } encoding ? encoding == 1 : syntax.PackedByDefault;
        var packed = label == PbLabel.Repeated && (type == PbFieldType.Unresolved || PbFieldTypes.IsPackable(type)) &&
                     (field.Packed ?? packedByDefault);

        // Singular scalars of proto3 (without "optional") have no presence: their zero value is never written.
        var explicitPresence = field.Presence is { } presence ? presence != 2 : syntax.PresenceByDefault;
        var hasPresence = label != PbLabel.Repeated && (explicitPresence || field.Proto3Optional || oneof != null || !isScalar);
        return new PbField
        {
            Name = field.Name,
            NameBytes = Encoding.UTF8.GetBytes(field.Name),
            Number = field.Number,
            Label = label,
            DeclaredType = type,
            TypeName = field.TypeName is { Length: > 0 } typeName ? (typeName.StartsWith('.') ? typeName : "." + typeName) : null,
            DefaultText = field.DefaultValue,
            Packed = packed,
            HasPresence = hasPresence,
            OneofIndex = oneof != null ? field.OneofIndex!.Value : -1,
            OneofName = oneof,
            OneofNameBytes = oneof != null ? Encoding.UTF8.GetBytes(oneof) : null,
        };
    }
}
