using Marlow.Engine.Mathematics;

namespace Marlow.Benchmarks.Lua;

/// <summary>The static host methods the call benchmarks use.</summary>
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;

    /// <summary>A vector in and a vector out: the round trip of the value types.</summary>
    public static Vector3 Shift(Vector3 v, float by) => new(v.X + by, v.Y, v.Z);

    /// <summary>A string argument the host only reads.</summary>
    public static int Length(string text) => text.Length;
}

/// <summary>A host object with methods only: its metatable's __index is a plain method table.</summary>
public sealed class BenchTarget
{
    public double Add(double a, double b) => a + b;
}

/// <summary>A host object that also has properties: method and property lookups share one __index.</summary>
public sealed class BenchTargetWithState
{
    public double Total { get; set; }

    /// <summary>A stored string handed back on every read (no new string on the host side).</summary>
    public string Label { get; set; } = "slime arena";

    public double Add(double a, double b) => a + b;
}
