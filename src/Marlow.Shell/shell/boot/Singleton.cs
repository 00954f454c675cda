namespace Marlow.Shell;

/// <summary>
/// The lazily created single instance of a plain class; each <typeparamref name="T"/> has its own instance
/// and lock. The first read creates it under the lock (tested again inside, so two threads never make two);
/// once it exists, reads take no lock.
/// </summary>
public abstract class Singleton<T>
    where T : class, new()
{
    private static readonly object lockObj = new();
    private static T? instance;

    public static T Instance
    {
        get
        {
            var current = Volatile.Read(ref instance);
            if (current != null)
            {
                return current;
            }

            lock (lockObj)
            {
                current = instance;
                if (current == null)
                {
                    current = new T();
                    Volatile.Write(ref instance, current);
                }

                return current;
            }
        }
    }

    /// <summary>Whether the instance has been created.</summary>
    public static bool HasInstance => Volatile.Read(ref instance) != null;

    /// <summary>Forgets the instance, so the next read makes a new one (tests that start a fresh world).</summary>
    internal static void ForgetInstance()
    {
        lock (lockObj)
        {
            Volatile.Write(ref instance, null);
        }
    }
}
