/*
 * Lets callers publish and subscribe without holding a bus: handlers registered under an owner
 * name run synchronously inside SendEvent, until RemoveEvent drops that owner.
 */
namespace Marlow.Shell;

/// <summary>The process-wide event bus; every call forwards to its one <see cref="GameEventBase"/>.</summary>
public static class GameEvent
{
    private static readonly GameEventBase _event = new();

    /// <summary>The bus behind the facade.</summary>
    public static GameEventBase Bus => _event;

    public static void RegisterEvent(string module, GameEventType eventtype, EventDelegate func) =>
        _event.RegisterEvent(module, eventtype, func);

    public static void RegisterEvent(string module, int eventtype, EventDelegate func) =>
        _event.RegisterEvent(module, eventtype, func);

    /// <summary>
    /// The bus keeps the Lua reference until RemoveEvent releases it.
    /// </summary>
    public static void RegisterEvent(string module, int eventtype, ILuaEventHandler luafunc) =>
        _event.RegisterEvent(module, eventtype, luafunc);

    /// <summary>
    /// Null clears the registrations of all owners; a name must match exactly, so "Login" leaves
    /// "login" registered.
    /// </summary>
    public static void RemoveEvent(string? module) => _event.RemoveEvent(module);

    public static void SendEvent(GameEventType eventtype, params object[] args) => _event.SendEvent(eventtype, args);

    /// <summary>
    /// A null array reaches the handlers as an empty one.
    /// </summary>
    public static void SendEvent(int eventtype, params object[]? args) => _event.SendEvent(eventtype, args);
}
