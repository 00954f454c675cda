namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>
/// The types loaded into one "pb" module, by full name, in load order. Field type names are resolved
/// against it lazily, so a field may name a type that a later <c>pb.load</c> brings in; the version
/// changes on every load and clear so cached resolutions are redone.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly List<PbType> _ordered = [];
    private readonly Dictionary<string, int> _position = new(StringComparer.Ordinal);

    // The last few names looked up from Lua, so the per-call lookup needs no string.
    private readonly (byte[]? Name, PbType? Type)[] _recent = new (byte[]?, PbType?)[8];
    private int _recentNext;
    private int _recentVersion = -1;

    public int Version { get; private set; }

    public IReadOnlyList<PbType> Ordered => _ordered;

    /// <summary>Adds or replaces types; returns the ones they replaced.</summary>
    public List<PbType> Add(IEnumerable<PbType> types)
    {
        var replaced = new List<PbType>();
        foreach (var type in types)
        {
            if (_types.TryGetValue(type.FullName, out var old))
            {
                replaced.Add(old);
                _ordered[_position[type.FullName]] = type;
            }
            else
            {
                _position[type.FullName] = _ordered.Count;
                _ordered.Add(type);
            }

            _types[type.FullName] = type;
        }

        Version++;
        return replaced;
    }

    public PbType? Remove(string name)
    {
        var key = Normalize(name);
        if (!_types.Remove(key, out var type))
        {
            return null;
        }

        _ordered.RemoveAt(_position[key]);
        _position.Clear();
        for (var i = 0; i < _ordered.Count; i++)
        {
            _position[_ordered[i].FullName] = i;
        }

        Version++;
        return type;
    }

    public List<PbType> RemoveAll()
    {
        var all = _ordered.ToList();
        _types.Clear();
        _ordered.Clear();
        _position.Clear();
        Version++;
        return all;
    }

    /// <summary>Finds a type by full name, with or without the leading dot.</summary>
    public PbType? Find(string name) => _types.GetValueOrDefault(Normalize(name));

    public PbMessageType? FindMessage(string name) => Find(name) as PbMessageType;

    /// <summary>Finds a type by its UTF-8 name, remembering recent answers.</summary>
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

    /// <summary>Position of a type in load order, or -1.</summary>
    public int PositionOf(string name) => _position.GetValueOrDefault(Normalize(name), -1);

    private static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    /// <summary>The field's effective type, resolving its type name when the schema has changed.</summary>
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
            switch (Find(field.TypeName))
            {
                case PbMessageType message when type != PbFieldType.Enum:
                    field.ResolvedMessage = message;
                    type = type == PbFieldType.Group ? PbFieldType.Group : PbFieldType.Message;
                    break;
                case PbEnumType enumType when type is PbFieldType.Unresolved or PbFieldType.Enum:
                    field.ResolvedEnum = enumType;
                    type = PbFieldType.Enum;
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
