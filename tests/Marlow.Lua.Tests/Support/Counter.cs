/*
 * Supplies host objects for testing member access from scripts: a counter with events and
 * subclasses, a string-indexed map, and interfaces with an internal implementation. CounterFactory
 * returns some objects under a declared type that says less than their runtime type.
 */
namespace Marlow.Lua.Tests.Fixtures;

/// <summary>An instance type with properties, fields, events, constructors and a nested type.</summary>
public class Counter
{
    public Counter()
        : this("counter")
    {
    }

    public Counter(string name, int start = 0)
    {
        Name = name;
        Value = start;
    }

    public static int Created;

    public static Counter? Last { get; set; }

    public string Name { get; set; }

    public int Value { get; set; }

    public int ReadOnly => Value * 10;

    public int Field;

    public readonly int Fixed = 5;

    public byte Small;

    public Counter? Next { get; set; }

    public event Action<int>? Changed;

    public static event Action<string>? Announced;

    /// <summary>
    /// Value changes before the event is raised, so handlers see the new number. It is read again
    /// for the return, so a handler that alters Value also alters the result.
    /// </summary>
    public int Increment(int by = 1)
    {
        Value += by;
        Changed?.Invoke(Value);
        return Value;
    }

    public double Add(double a, double b) => a + b;

    public Counter Self() => this;

    /// <summary>
    /// Copies Name and Value only; Field, Small, Next and the event handlers start afresh.
    /// </summary>
    public Counter Clone() => new(Name, Value);

    public string Hidden() => "hidden";

    public static void Announce(string text) => Announced?.Invoke(text);

    public static Counter Make(string name) => new(name);

    /// <summary>
    /// An event without handlers is null, hence the fallback to 0.
    /// </summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    public override string ToString() => $"Counter({Name}={Value})";

    public sealed class Gear
    {
        public int Size { get; set; } = 3;
    }
}

/// <summary>A string indexer: keys that are not members reach it.</summary>
public class Tags
{
    private readonly Dictionary<string, int> _tags = [];

    public int Count => _tags.Count;

    public int this[string tag]
    {
        // An unknown tag reads as 0 and is not added, so Count grows only through the setter.
        get => _tags.GetValueOrDefault(tag);
        set => _tags[tag] = value;
    }
}

public class SpecialCounter : Counter
{
    public SpecialCounter() : base("special")
    {
    }

    public string Special() => "special";
}

/// <summary>An unexported type that reaches scripts only as a value.</summary>
internal sealed class PrivateCounter : Counter
{
}

public interface INamed
{
    string Name { get; }
}

public interface ILabelled : INamed
{
    string Label();
}

internal sealed class Labelled : ILabelled
{
    public string Name => "labelled";

    public string Label() => "label of " + Name;

    public string NotOnTheInterface() => "hidden";
}

public static class CounterFactory
{
    /// <summary>
    /// The declared type is the interface, while the object's own class is internal and has a
    /// further public method.
    /// </summary>
    public static ILabelled MakeLabelled() => new Labelled();

    public static Counter MakePrivate() => new PrivateCounter { Name = "private" };

    public static object MakeOpaque() => new System.Text.StringBuilder("opaque");
}
