namespace Marlow.Shell;

/// <summary>
/// Order of dotted decimal versions ("1.10.0" &gt; "1.9.9"): components compared as whole numbers from the
/// left, the first that differs deciding. A version with fewer components counts its missing ones as 0
/// ("1.2" equals "1.2.0"). Components of any length compare correctly (no overflow).
/// </summary>
public static class VersionOrder
{
    /// <summary>Whether <paramref name="version"/> is one or more runs of decimal digits joined by ".".</summary>
    public static bool IsDotted(string? version)
    {
        if (string.IsNullOrEmpty(version))
        {
            return false;
        }

        var digits = 0;
        foreach (var c in version)
        {
            if (c == '.')
            {
                if (digits == 0)
                {
                    return false;
                }

                digits = 0;
            }
            else if (char.IsAsciiDigit(c))
            {
                digits++;
            }
            else
            {
                return false;
            }
        }

        return digits > 0;
    }

    /// <summary>Negative, zero or positive as <paramref name="a"/> is lower than, equal to or greater than <paramref name="b"/>.</summary>
    /// <exception cref="FormatException">Either text is not a dotted decimal version.</exception>
    public static int Compare(string a, string b)
    {
        if (!IsDotted(a) || !IsDotted(b))
        {
            throw new FormatException($"cannot compare versions '{a}' and '{b}': both must be dotted decimal numbers such as 1.2.3");
        }

        var left = a.Split('.');
        var right = b.Split('.');
        for (var i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            var order = CompareNumbers(i < left.Length ? left[i] : "0", i < right.Length ? right[i] : "0");
            if (order != 0)
            {
                return order;
            }
        }

        return 0;
    }

    private static int CompareNumbers(string x, string y)
    {
        x = x.TrimStart('0');
        y = y.TrimStart('0');
        return x.Length != y.Length ? x.Length.CompareTo(y.Length) : string.CompareOrdinal(x, y);
    }
}
