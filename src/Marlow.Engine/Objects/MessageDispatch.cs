using System.Collections.Concurrent;
using System.Reflection;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Objects;

/// <summary>
/// Delivers named messages ("OnClick") to behaviours that declare a method of that name taking no argument
/// or one. The method look-up is done once per behaviour type and name.
/// </summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Receiver?> Cache = new();

    /// <summary>Calls the matching method of <paramref name="behaviour"/>; false when it has none that fits.</summary>
    public static bool Deliver(Behaviour behaviour, string methodName, object? argument)
    {
        var receiver = Cache.GetOrAdd((behaviour.GetType(), methodName), static key => FindReceiver(key.Type, key.Name));
        if (receiver == null)
        {
            return false;
        }

        MethodInfo method;
        object?[]? arguments;
        if (receiver.WithArgument != null && Accepts(receiver.ParameterType!, argument))
        {
            method = receiver.WithArgument;
            arguments = [argument ?? DefaultOf(receiver.ParameterType!)];
        }
        else if (receiver.WithoutArgument != null)
        {
            method = receiver.WithoutArgument;
            arguments = null;
        }
        else
        {
            Log.Warning($"SendMessage: {behaviour.GetType().Name}.{methodName} on \"{behaviour.Name}\" takes a {receiver.ParameterType!.Name}, not a {argument!.GetType().Name}");
            return false;
        }

        try
        {
            method.Invoke(behaviour, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Exception($"{behaviour.GetType().Name}.{methodName} on \"{behaviour.Name}\"", e.InnerException);
        }

        return true;
    }

    private static bool Accepts(Type parameter, object? argument) =>
        argument == null || parameter.IsInstanceOfType(argument);

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    private static Receiver? FindReceiver(Type type, string name)
    {
        MethodInfo? without = null, with = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        // The most derived declaration wins; the engine's own base classes are not receivers.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var parameters = m.GetParameters();
                if (parameters.Length == 0)
                {
                    without ??= m;
                }
                else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef)
                {
                    with ??= m;
                }
            }
        }

        return without == null && with == null ? null : new Receiver(without, with, with?.GetParameters()[0].ParameterType);
    }

    private sealed record Receiver(MethodInfo? WithoutArgument, MethodInfo? WithArgument, Type? ParameterType);
}
