namespace Marlow.Lua.Tests.Support;

/// <summary>Extension methods on exported types, as a library adds helpers to a type it does not own.</summary>
public static class CounterExtensions
{
    public static Counter Bump(this Counter counter, int times = 2)
    {
        counter.Value += times;
        return counter;
    }

    public static string Bump(this Counter counter, string label) => label + ":" + counter.Value;

    /// <summary>The counter has its own method of this name, which wins.</summary>
    public static int Increment(this Counter counter, int by) => -1;

    public static string Shout(this ILabelled labelled) => labelled.Label().ToUpperInvariant();

    public static string Secret(this Counter counter) => "secret";

    /// <summary>A plain static helper of the class, not an extension.</summary>
    public static int Twice(int value) => value * 2;
}
