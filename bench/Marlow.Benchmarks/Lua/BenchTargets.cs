namespace Marlow.Benchmarks.Lua;

/// <summary>The static host method the call benchmarks use.</summary>
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>A host object with methods only: its metatable's __index is a plain method table.</summary>
public sealed class BenchTarget
{
    public double Add(double a, double b) => a + b;
}

/// <summary>A host object that also has a property: method lookups go through an __index function.</summary>
public sealed class BenchTargetWithState
{
    public double Total { get; set; }

    public double Add(double a, double b) => a + b;
}
