namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>
/// The types of one <c>pb.State</c>, by full name. Field type names are resolved lazily, so a field may
/// name a type that a later <c>pb.load</c> brings in: until then a message type so named is an empty
/// placeholder. A type removed with <c>pb.clear(name)</c> is remembered, and fields naming it are left out
/// of encoding and decoding until it is loaded again. The version changes on every change that can alter
/// a resolution or a defaults table.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly List<PbType> _ordered = [];
    private readonly Dictionary<string, int> _position = new(StringComparer.Ordinal);
    private readonly HashSet<string> _cleared = new(StringComparer.Ordinal);

    // The last few names looked up from Lua, so the per-call lookup needs no string.
    private readonly (byte[]? Name, PbType? Type)[] _recent = new (byte[]?, PbType?)[8];
    private int _recentNext;
    private int _recentVersion = -1;

    public int Version { get; private set; }

    /// <summary>The defined types in the order they were first loaded.</summary>
    public IReadOnlyList<PbType> Ordered => _ordered;

    /// <summary>Marks a change to a type's fields.</summary>
    public void Touch() => Version++;

    /// <summary>A defined type by full name, with or without the leading dot.</summary>
    public PbType? Find(string name) =>
        _types.TryGetValue(Normalize(name), out var type) && type.IsDefined ? type : null;

    public PbMessageType? FindMessage(string name) => Find(name) as PbMessageType;

    /// <summary>A defined type by its UTF-8 name, remembering recent answers.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8Name)
    {
        if (_recentVersion != Version)
        {
            Array.Clear(_recent);
            _recentVersion = Version;
        }

        foreach (var (name, type) in _recent)
        {
            if (name != null && utf8Name.SequenceEqual(name))
            {
                return type;
            }
        }

        var found = Find(System.Text.Encoding.UTF8.GetString(utf8Name));
        if (found != null)
        {
            _recent[_recentNext] = (utf8Name.ToArray(), found);
            _recentNext = (_recentNext + 1) % _recent.Length;
        }

        return found;
    }

    /// <summary>Position of a defined type in load order, or -1.</summary>
    public int PositionOf(string name) => _position.GetValueOrDefault(Normalize(name), -1);

    /// <summary>
    /// The message type of that name for a definition or an extension: the existing one (a placeholder
    /// included) or a new one. A type of another kind under the name is replaced and returned in
    /// <paramref name="replaced"/>.
    /// </summary>
    public PbMessageType MessageForLoad(string fullName, bool define, out PbType? replaced) =>
        ForLoad(fullName, define, name => new PbMessageType(name), out replaced);

    public PbEnumType EnumForLoad(string fullName, out PbType? replaced) =>
        ForLoad(fullName, define: true, name => new PbEnumType(name), out replaced);

    private T ForLoad<T>(string fullName, bool define, Func<string, T> create, out PbType? replaced) where T : PbType
    {
        replaced = null;
        _cleared.Remove(fullName);
        if (!_types.TryGetValue(fullName, out var existing) || existing is not T type)
        {
            if (existing != null)
            {
                replaced = existing;
                Unlist(existing);
            }

            type = create(fullName);
            _types[fullName] = type;
        }

        if (define && !type.IsDefined)
        {
            type.IsDefined = true;
            _position[fullName] = _ordered.Count;
            _ordered.Add(type);
        }

        Version++;
        return type;
    }

    /// <summary>Removes a type (defined or placeholder); fields naming it are then left out. Null when unknown.</summary>
    public PbType? Remove(string name)
    {
        var key = Normalize(name);
        if (!_types.Remove(key, out var type))
        {
            return null;
        }

        Unlist(type);
        _cleared.Add(key);
        Version++;
        return type;
    }

    /// <summary>Removes every type and every memory of removed ones.</summary>
    public List<PbType> RemoveAll()
    {
        var all = _types.Values.ToList();
        _types.Clear();
        _ordered.Clear();
        _position.Clear();
        _cleared.Clear();
        Version++;
        return all;
    }

    private void Unlist(PbType type)
    {
        if (!_position.Remove(type.FullName, out var at))
        {
            return;
        }

        _ordered.RemoveAt(at);
        for (var i = at; i < _ordered.Count; i++)
        {
            _position[_ordered[i].FullName] = i;
        }
    }

    private static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    /// <summary>
    /// The field's effective type, resolving its type name when the schema has changed.
    /// <see cref="PbFieldType.Unresolved"/> means the field is left out: its type was removed, or it has
    /// no type at all (<see cref="PbField.IsTypeless"/>).
    /// </summary>
    public PbFieldType Resolve(PbField field)
    {
        if (field.ResolvedVersion == Version)
        {
            return field.ResolvedType;
        }

        field.ResolvedMessage = null;
        field.ResolvedEnum = null;
        var type = field.DeclaredType;
        if (field.TypeName != null && type is PbFieldType.Unresolved or PbFieldType.Message or PbFieldType.Enum or PbFieldType.Group)
        {
            _types.TryGetValue(field.TypeName, out var named);
            switch (named)
            {
                case PbMessageType message when type != PbFieldType.Enum:
                    field.ResolvedMessage = message;
                    type = type == PbFieldType.Group ? PbFieldType.Group : PbFieldType.Message;
                    break;
                case PbEnumType enumType when type is PbFieldType.Unresolved or PbFieldType.Enum:
                    field.ResolvedEnum = enumType;
                    type = PbFieldType.Enum;
                    break;
                case null when _cleared.Contains(field.TypeName):
                    type = PbFieldType.Unresolved;
                    break;
                case null when type == PbFieldType.Enum:
                    break; // an enum not loaded: values stay numbers
                case null:
                    var placeholder = new PbMessageType(field.TypeName);
                    _types[field.TypeName] = placeholder;
                    field.ResolvedMessage = placeholder;
                    type = type == PbFieldType.Group ? PbFieldType.Group : PbFieldType.Message;
                    break;
                default:
                    type = PbFieldType.Unresolved;
                    break;
            }
        }

        field.ResolvedType = type;
        field.ResolvedVersion = Version;
        return type;
    }
}
