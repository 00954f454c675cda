namespace Marlow.Lua.Tests.Fixtures;

/// <summary>A value type exported with lower-camel-case member names.</summary>
public struct Gauge
{
    public const int MaxLevel = 9;

    public float Level;

    public Gauge(float level) => Level = level;

    public static Gauge Full => new(MaxLevel);

    public static int Made { get; set; }

    public readonly float HalfLevel => Level / 2;

    public float this[int index] => index * Level;

    public void Raise(float by) => Level += by;

    public static Gauge Of(float level) => new(level);
}

/// <summary>A class of which scripts see one member only.</summary>
public static class Vault
{
    public const string Secret = "s3cret";

    public static string Key => Secret;

    public static string Open(string text) => "opened " + text;

    public static string Open(string text, string key) => "opened " + text + " with " + key;

    public static string Peek() => Secret;
}
