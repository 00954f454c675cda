namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// A set of byte values (256 bits). Only a set just made with <c>new</c> is filled in (<see cref="Add"/>);
/// every set handed out by the helpers is shared and must not change.
/// </summary>
internal sealed class CharSet
{
    public const int Words = 8;

    private static readonly CharSet FullSet = MakeFull();
    private static readonly CharSet[] Singles = MakeSingles();

    public static readonly CharSet Empty = new();

    public readonly uint[] Bits = new uint[Words];

    public static CharSet Full() => FullSet;

    public static CharSet Single(int c) => Singles[c];

    private static CharSet MakeFull()
    {
        var set = new CharSet();
        Array.Fill(set.Bits, uint.MaxValue);
        return set;
    }

    private static CharSet[] MakeSingles()
    {
        var singles = new CharSet[256];
        for (var c = 0; c < 256; c++)
        {
            singles[c] = new CharSet();
            singles[c].Add(c);
        }

        return singles;
    }

    public static CharSet Range(int from, int to)
    {
        var set = new CharSet();
        for (var c = from; c <= to; c++)
        {
            set.Add(c);
        }

        return set;
    }

    public bool Contains(int c) => (Bits[c >> 5] & (1u << (c & 31))) != 0;

    public void Add(int c) => Bits[c >> 5] |= 1u << (c & 31);

    public bool IsFull
    {
        get
        {
            foreach (var word in Bits)
            {
                if (word != uint.MaxValue)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True with the byte when the set holds exactly one value.</summary>
    public bool IsSingle(out int c)
    {
        c = -1;
        for (var i = 0; i < 256; i++)
        {
            if (!Contains(i))
            {
                continue;
            }

            if (c >= 0)
            {
                c = -1;
                return false;
            }

            c = i;
        }

        return c >= 0;
    }

    public bool Disjoint(CharSet other)
    {
        for (var i = 0; i < Words; i++)
        {
            if ((Bits[i] & other.Bits[i]) != 0)
            {
                return false;
            }
        }

        return true;
    }

    public static CharSet Union(CharSet a, CharSet b)
    {
        var set = new CharSet();
        for (var i = 0; i < Words; i++)
        {
            set.Bits[i] = a.Bits[i] | b.Bits[i];
        }

        return set;
    }

    public static CharSet Intersect(CharSet a, CharSet b)
    {
        var set = new CharSet();
        for (var i = 0; i < Words; i++)
        {
            set.Bits[i] = a.Bits[i] & b.Bits[i];
        }

        return set;
    }

    public static CharSet Difference(CharSet a, CharSet b)
    {
        var set = new CharSet();
        for (var i = 0; i < Words; i++)
        {
            set.Bits[i] = a.Bits[i] & ~b.Bits[i];
        }

        return set;
    }

    public bool SameAs(CharSet other) => Bits.AsSpan().SequenceEqual(other.Bits);
}
