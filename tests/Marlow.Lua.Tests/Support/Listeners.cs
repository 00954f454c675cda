using Marlow.Lua.Runtime;

namespace Marlow.Lua.Tests.Fixtures;

/// <summary>A host interface that Lua functions become through the export list's adapter.</summary>
public interface IListener
{
    string Hear(string text);
}

/// <summary>The adapter: a listener over a Lua function reference.</summary>
public sealed class FunctionListener(LuaFunctionRef function) : IListener
{
    public LuaFunctionRef Function { get; } = function;

    public string Hear(string text) => (string)Function.Invoke(text)[0]!;
}

/// <summary>Overloads that take a listener or a delegate, as event registrations do.</summary>
public static class ListenerHub
{
    public static IListener? Last { get; private set; }

    public static string Attach(IListener? listener)
    {
        Last = listener;
        return listener is null ? "none" : "listener";
    }

    public static string Attach(Func<string, string> callback) => "delegate";

    public static string[] AttachAll(IListener[] listeners) => listeners.Select(l => l.Hear("all")).ToArray();
}
