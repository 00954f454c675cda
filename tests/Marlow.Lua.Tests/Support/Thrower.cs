namespace Marlow.Lua.Tests.Fixtures;

/// <summary>Every kind of member, each throwing a host exception.</summary>
public class Thrower
{
    public Thrower()
    {
    }

    public Thrower(bool fail)
    {
        if (fail)
        {
            throw new InvalidOperationException("constructor failed");
        }
    }

    public byte Narrow;

    public int Property
    {
        get => throw new InvalidOperationException("getter failed");
        set => throw new InvalidOperationException("setter failed");
    }

    public int this[int index]
    {
        get => throw new IndexOutOfRangeException("indexer failed");
        set => throw new IndexOutOfRangeException("indexer set failed");
    }

    public event Action Happened
    {
        add => throw new InvalidOperationException("event add failed");
        remove => throw new InvalidOperationException("event remove failed");
    }

    public static int StaticProperty => throw new InvalidOperationException("static getter failed");

    public void Method() => throw new InvalidOperationException("method failed");

    public static void StaticMethod() => throw new ArgumentException("static method failed");

    public static Thrower operator +(Thrower a, Thrower b) => throw new InvalidOperationException("operator failed");

    public override string ToString() => throw new InvalidOperationException("tostring failed");
}
