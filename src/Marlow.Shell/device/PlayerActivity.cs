using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Device;

/// <summary>
/// Where the Android device finds the host activity. The Android player sets <see cref="Current"/> before the
/// shell starts; until then calls reach a stand-in that only logs, so a desktop run set to the Android
/// platform still works.
/// </summary>
public static class PlayerActivity
{
    private static IJavaBridge? _current;

    /// <summary>The host activity; never null.</summary>
    public static IJavaBridge Current => Volatile.Read(ref _current) ?? Unbound.Instance;

    /// <summary>Binds the host activity (null unbinds it).</summary>
    public static void Bind(IJavaBridge? activity) => Volatile.Write(ref _current, activity);

    private sealed class Unbound : IJavaBridge
    {
        public static readonly Unbound Instance = new();

        public object? Call(string method, params object?[] args)
        {
            Log.Warning($"no native host activity is bound; Java call {method} is dropped");
            return null;
        }
    }
}
