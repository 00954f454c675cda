namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>
/// A message type and its fields. Loading the same type again, or an extension of it, adds to its fields:
/// a field replaces the one with the same name or number.
/// </summary>
internal sealed class PbMessageType(string fullName) : PbType(fullName)
{
    private readonly List<PbField> _fields = [];
    private readonly Dictionary<int, PbField> _byNumber = [];
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private PbField?[] _smallNumbers = [];

    public bool IsMapEntry { get; set; }

    public bool IsProto3 { get; set; }

    /// <summary>Fields in the order they were added.</summary>
    public IReadOnlyList<PbField> Fields => _fields;

    /// <summary>Fields in field-number order: the order they are encoded in.</summary>
    public PbField[] FieldsByNumber { get; private set; } = [];

    /// <summary>The repeated (list and map) fields, in field-number order.</summary>
    public PbField[] RepeatedFields { get; private set; } = [];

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

    /// <summary>Adds fields, each replacing a field of the same name or number.</summary>
    public void Merge(IEnumerable<PbField> fields)
    {
        foreach (var field in fields)
        {
            _fields.RemoveAll(f => f.Name == field.Name || f.Number == field.Number);
            _fields.Add(field);
        }

        Rebuild();
    }

    public bool RemoveField(string name)
    {
        if (_fields.RemoveAll(f => f.Name == name) == 0)
        {
            return false;
        }

        Rebuild();
        return true;
    }

    private void Rebuild()
    {
        _byNumber.Clear();
        _byName.Clear();
        FieldsByNumber = _fields.OrderBy(f => f.Number).ToArray();
        RepeatedFields = FieldsByNumber.Where(f => f.IsRepeated).ToArray();
        var largestSmall = _fields.Count == 0 ? -1 : Math.Clamp(_fields.Max(f => f.Number), -1, 64);
        _smallNumbers = new PbField?[largestSmall + 1];
        foreach (var field in _fields)
        {
            _byNumber[field.Number] = field;
            _byName[field.Name] = field;
            if (field.Number >= 0 && field.Number < _smallNumbers.Length)
            {
                _smallNumbers[field.Number] = field;
            }
        }
    }
}
