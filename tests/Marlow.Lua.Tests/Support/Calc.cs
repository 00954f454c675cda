/*
 * Gives scripts static members whose results show how arguments, overloads and return values were
 * converted. Many methods return their input, a count or a text naming the overload that ran, so a
 * test can judge the conversion from the result alone. Others store what they received in static
 * fields for the test to inspect. Those fields last beyond a single call and are shared by all
 * callers, so a test should set them before it reads them.
 */
namespace Marlow.Lua.Tests.Support;

/// <summary>
/// The values have a gap, so a conversion by position would be noticed: Auto is third but has the
/// value 7.
/// </summary>
public enum Mode
{
    Off = 0,
    On = 1,
    Auto = 7,
}

/// <summary>Static members with every parameter shape the marshalling rules cover.</summary>
public static class Calc
{
    public const int Answer = 42;

    public static int Calls;

    public static string Label { get; set; } = "calc";

    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// Truncates toward zero, so 7 / 2 gives 3; a zero divisor throws DivideByZeroException out of
    /// the call.
    /// </summary>
    public static int Divide(int a, int b) => a / b;

    /// <summary>
    /// The leading word of each Describe result names the overload that ran: "int 3" and "double 3"
    /// tell apart calls with the same number.
    /// </summary>
    public static string Describe(int value) => "int " + value;

    public static string Describe(double value) => "double " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Describe(string value) => "string " + value;

    public static string Describe(bool value) => "bool " + value;

    public static string Describe(Counter counter) => "counter " + counter.Name;

    public static string Describe(int a, int b) => $"two {a} {b}";

    // A character overload declared before the numeric ones, as a text writer's Write has them.
    public static string Spell(char value) => "char " + value;

    public static string Spell(long value) => "long " + value;

    public static string Spell(decimal value) => "decimal " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Spell(object value) => "object " + value;

    public static string Letter(char value) => "char " + value;

    /// <summary>
    /// Scale(3) falls back to factor 2 and returns 6.
    /// </summary>
    public static double Scale(double value, double factor = 2, string unit = "m") => value * factor;

    public static string Unit(double value, string unit = "m") => value.ToString(System.Globalization.CultureInfo.InvariantCulture) + unit;

    public static Mode Pick(Mode mode = Mode.Auto) => mode;

    /// <summary>
    /// No arguments give 0; a total beyond the int range throws OverflowException, since LINQ's Sum
    /// adds with overflow checks.
    /// </summary>
    public static int Sum(params int[] values) => values.Sum();

    public static int Count(int[] values) => values.Length;

    public static int CountList(List<string> values) => values.Count;

    public static int CountReadOnly(IReadOnlyList<double> values) => values.Count;

    /// <summary>
    /// half is set even when the result is false: 7 gives false with half 3.
    /// </summary>
    public static bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    public static void Twice(ref int value) => value *= 2;

    /// <summary>
    /// The echo methods change nothing, so any difference between input and output comes from the
    /// conversion in or out.
    /// </summary>
    public static sbyte EchoSByte(sbyte v) => v;
    public static byte EchoByte(byte v) => v;
    public static short EchoInt16(short v) => v;
    public static ushort EchoUInt16(ushort v) => v;
    public static int EchoInt32(int v) => v;
    public static uint EchoUInt32(uint v) => v;
    public static long EchoInt64(long v) => v;
    public static ulong EchoUInt64(ulong v) => v;
    public static char EchoChar(char v) => v;
    public static float EchoSingle(float v) => v;
    public static double EchoDouble(double v) => v;
    public static decimal EchoDecimal(decimal v) => v;
    public static bool EchoBoolean(bool v) => v;
    public static string? EchoString(string? v) => v;
    public static byte[]? EchoBytes(byte[]? v) => v;
    public static Mode EchoMode(Mode v) => v;
    public static int? EchoNullable(int? v) => v;
    public static object? EchoObject(object? v) => v;

    public static string? NullText() => null;

    public static int Length(byte[] bytes) => bytes.Length;

    /// <summary>
    /// Holds a zero byte and 255, which never occurs in UTF-8, so treating the result as text would
    /// show.
    /// </summary>
    public static byte[] MakeBytes() => [0, 1, 2, 255];

    public static int[] MakeArray() => [10, 20, 30];

    public static List<string> MakeList() => ["a", "b"];

    /// <summary>
    /// Keeps the same dictionary TakeMap received, so the types of its values can be checked after
    /// the call.
    /// </summary>
    public static Dictionary<string, object>? LastMap;

    public static int TakeMap(Dictionary<string, object> parameters)
    {
        LastMap = parameters;
        return parameters.Count;
    }

    public static int TakeScores(Dictionary<string, int> scores) => scores.Values.Sum();

    public static OrderedParameters? LastOrdered;

    public static int TakeOrdered(OrderedParameters? parameters)
    {
        LastOrdered = parameters;
        // Null gives -1, which keeps it apart from an empty map's 0.
        return parameters?.Count ?? -1;
    }

    public static OrderedParameters MakeOrdered() => new() { ["made"] = "in C#" };

    /// <summary>
    /// Sorted by ordinal key because the incoming order may vary: b=2 and a=1 give "a=1,b=2".
    /// </summary>
    public static string JoinPairs(IEnumerable<KeyValuePair<string, string>> pairs) =>
        string.Join(",", pairs.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// The set sorts and drops duplicates: 3, 1, 3 gives "1,3".
    /// </summary>
    public static string JoinSet(SortedSet<int> values) => string.Join(",", values);

    public static string TypeName(Type? type) => type?.Name ?? "none";

    public static double Apply(Func<double, double, double> function, double a, double b) => function(a, b);

    public static void Repeat(Action<int> action, int times)
    {
        // Passes 0 up to times - 1; zero or a negative count never calls the action, and an
        // exception from it ends the loop.
        for (var k = 0; k < times; k++)
        {
            action(k);
        }
    }

    public static Func<int, int> MakeDoubler() => x => x * 2;

    /// <summary>
    /// Keeps the delegate referenced after Store has returned, so it can be called later or handed
    /// back by GetStored.
    /// </summary>
    public static Action? Stored;

    public static void Store(Action action) => Stored = action;

    public static Action? GetStored() => Stored;

    public static string Greet(Greeter greeter, string name) => greeter(name);
}

public delegate string Greeter(string name);

/// <summary>A map class of the host that keeps its entries in order (as analytics parameter maps do).</summary>
public sealed class OrderedParameters : OrderedDictionary<string, object?>
{
}
