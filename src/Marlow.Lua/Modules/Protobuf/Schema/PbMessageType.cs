namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>A message type and its fields.</summary>
internal sealed class PbMessageType : PbType
{
    private readonly Dictionary<int, PbField> _byNumber = [];
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly PbField?[] _smallNumbers;

    public PbMessageType(string fullName, bool isMapEntry, bool isProto3, IReadOnlyList<PbField> fields, IReadOnlyList<string> oneofs)
        : base(fullName)
    {
        IsMapEntry = isMapEntry;
        IsProto3 = isProto3;
        Fields = fields;
        Oneofs = oneofs;
        FieldsByNumber = fields.OrderBy(f => f.Number).ToArray();
        var largestSmall = fields.Count == 0 ? 0 : Math.Min(fields.Max(f => f.Number), 64);
        _smallNumbers = new PbField?[largestSmall + 1];
        foreach (var field in fields)
        {
            _byNumber.TryAdd(field.Number, field);
            _byName.TryAdd(field.Name, field);
            if (field.Number < _smallNumbers.Length)
            {
                _smallNumbers[field.Number] = field;
            }
        }
    }

    public bool IsMapEntry { get; }

    public bool IsProto3 { get; }

    /// <summary>Fields in declaration order.</summary>
    public IReadOnlyList<PbField> Fields { get; }

    /// <summary>Fields in field-number order: the order they are encoded in.</summary>
    public PbField[] FieldsByNumber { get; }

    /// <summary>Names of the real oneofs, by index.</summary>
    public IReadOnlyList<string> Oneofs { get; }

    public override string Kind => IsMapEntry ? "map" : "message";

    /// <summary>Registry reference of the defaults table set by a script (0 when none).</summary>
    public int UserDefaultsRef { get; set; }

    /// <summary>Registry reference of the generated defaults table and the options it was made for.</summary>
    public int GeneratedDefaultsRef { get; set; }

    public int GeneratedDefaultsOptions { get; set; } = -1;

    public int GeneratedDefaultsSchema { get; set; } = -1;

    /// <summary>The fields that have a value in the generated defaults table.</summary>
    public PbField[] GeneratedDefaultFields { get; set; } = [];

    public PbField? FieldByNumber(int number) =>
        (uint)number < (uint)_smallNumbers.Length ? _smallNumbers[number] : _byNumber.GetValueOrDefault(number);

    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);
}
