namespace Marlow.Lua.Modules.Protobuf.Schema;

/// <summary>An enum type: names to numbers and back (the first name wins for aliases).</summary>
internal sealed class PbEnumType : PbType
{
    public PbEnumType(string fullName, IReadOnlyList<(string Name, int Number)> values) : base(fullName)
    {
        Values = values;
        foreach (var (name, number) in values)
        {
            ByName.TryAdd(name, number);
            ByNumber.TryAdd(number, name);
            NameBytes.TryAdd(number, System.Text.Encoding.UTF8.GetBytes(name));
        }
    }

    public IReadOnlyList<(string Name, int Number)> Values { get; }

    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, string> ByNumber { get; } = [];

    public Dictionary<int, byte[]> NameBytes { get; } = [];

    public override string Kind => "enum";

    /// <summary>The first declared value: the default of a proto2 enum field.</summary>
    public int DefaultNumber => Values.Count > 0 ? Values[0].Number : 0;
}
