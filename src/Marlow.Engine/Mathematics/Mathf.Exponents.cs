namespace Marlow.Engine.Mathematics;

public static partial class Mathf
{
    public static float Exp(float power) => MathF.Exp(power);

    /// <summary>The natural logarithm.</summary>
    public static float Log(float f) => MathF.Log(f);

    /// <summary>The logarithm of <paramref name="f"/> to base <paramref name="p"/>.</summary>
    public static float Log(float f, float p) => MathF.Log(f, p);

    public static float Log10(float f) => MathF.Log10(f);

    public static float Min(params float[] values) => values.Length == 0 ? 0f : values.Min();

    public static float Max(params float[] values) => values.Length == 0 ? 0f : values.Max();

    public static int Min(params int[] values) => values.Length == 0 ? 0 : values.Min();

    public static int Max(params int[] values) => values.Length == 0 ? 0 : values.Max();

    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    /// <summary>The smallest power of two at or above <paramref name="value"/> (0 for 0 and below).</summary>
    public static int NextPowerOfTwo(int value)
    {
        if (value <= 0)
        {
            return 0;
        }

        return value > 1 << 30 ? int.MinValue : (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    /// <summary>The power of two nearest to <paramref name="value"/> (the lower one on a tie; 0 for 0 and below).</summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 0)
        {
            return 0;
        }

        var lower = 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)value));
        if (lower == value || lower == 1 << 30)
        {
            return lower;
        }

        var upper = lower << 1;
        return value - lower <= upper - value ? lower : upper;
    }

    /// <summary>An sRGB-encoded value (0 to 1) in linear light.</summary>
    public static float GammaToLinearSpace(float value) =>
        value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);

    /// <summary>A linear-light value (0 to 1) sRGB-encoded.</summary>
    public static float LinearToGammaSpace(float value) =>
        value <= 0.0031308f ? value * 12.92f : 1.055f * MathF.Pow(value, 1f / 2.4f) - 0.055f;

    /// <summary>A curve of <paramref name="value"/> between 0 and <paramref name="absmax"/> bent by <paramref name="gamma"/>, sign kept.</summary>
    public static float Gamma(float value, float absmax, float gamma)
    {
        var negative = value < 0f;
        var abs = MathF.Abs(value);
        if (abs > absmax)
        {
            return negative ? -abs : abs;
        }

        var result = MathF.Pow(abs / absmax, gamma) * absmax;
        return negative ? -result : result;
    }
}
