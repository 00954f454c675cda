namespace Marlow.Shell.Device;

/// <summary>
/// A Java object of the native host (the activity, a system service) as the shell sees it: methods called by
/// name. The Android player binds the real objects; tests and the desktop bind recording stand-ins.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Calls the object's Java method <paramref name="method"/>; its result, or null for void methods.</summary>
    object? Call(string method, params object?[] args);
}
