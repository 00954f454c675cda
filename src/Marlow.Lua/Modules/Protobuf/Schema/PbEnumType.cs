namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>An enum type: names to numbers and back (for aliases of one number, the last declared name wins).</summary>
internal sealed class PbEnumType(string fullName) : PbType(fullName)
{
    private readonly List<(string Name, int Number)> _values = [];

    /// <summary>The values in declaration order.</summary>
    public IReadOnlyList<(string Name, int Number)> Values => _values;

    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, byte[]> NameBytes { get; } = [];

    public override string Kind => "enum";

    /// <summary>Adds values, replacing those of the same name (a reload adds to what was loaded).</summary>
    public void Merge(IEnumerable<(string Name, int Number)> values)
    {
        foreach (var value in values)
        {
            var existing = _values.FindIndex(v => v.Name == value.Name);
            if (existing >= 0)
            {
                _values[existing] = value;
            }
            else
            {
                _values.Add(value);
            }
        }

        ByName.Clear();
        NameBytes.Clear();
        foreach (var (name, number) in _values)
        {
            ByName[name] = number;
            NameBytes[number] = System.Text.Encoding.UTF8.GetBytes(name);
        }
    }
}
