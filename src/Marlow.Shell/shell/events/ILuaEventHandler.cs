namespace Marlow.Shell;

/// <summary>
/// A Lua function registered on the event bus. The Lua host implements it over its function reference;
/// the bus only calls it on the main thread.
/// </summary>
public interface ILuaEventHandler
{
    /// <summary>Calls the function with the array's elements as its arguments.</summary>
    void Invoke(object[] args);

    /// <summary>Drops the reference to the Lua function; called once when the registration is removed.</summary>
    void Release();
}
