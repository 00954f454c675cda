using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Marlow.Lua.Binding;
using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;

namespace Marlow.Lua.Runtime;

/// <summary>
/// Makes host delegates of any delegate type that call a Lua function: Action, Func, custom delegate
/// types. One compiled factory per delegate type; the delegate pushes its arguments with typed pushers,
/// calls under protection and reads its result with the typed reader.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> Factories = new();

    private static readonly MethodInfo Begin = typeof(DelegateFactory).GetMethod(nameof(BeginCall), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo Execute = typeof(DelegateFactory).GetMethod(nameof(ExecuteCall), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BeginFast = typeof(LuaEnvironment).GetMethod(nameof(LuaEnvironment.BeginCall), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo SetTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_settop))!;
    private static readonly MethodInfo End = typeof(LuaEnvironment).GetMethod(nameof(LuaEnvironment.EndCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(Type delegateType, LuaFunctionRef function) =>
        Factories.GetOrAdd(delegateType, Build)(function);

    private static Func<LuaFunctionRef, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef) || !InvokerBuilder.IsBindable(invoke))
        {
            throw new NotSupportedException($"a Lua function cannot become a {LuaEnvironment.DisplayName(delegateType)} (ref, out or pointer parameters)");
        }

        if (LuaThunks.For(delegateType, invoke) is { } thunk)
        {
            return thunk;
        }

        var function = Expression.Parameter(typeof(LuaFunctionRef), "function");
        var arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var environment = Expression.Property(function, nameof(LuaRef.Environment));
        var l = Expression.Variable(typeof(IntPtr), "l");
        var top = Expression.Variable(typeof(int), "top");
        var hasResult = invoke.ReturnType != typeof(void);

        // A pusher that may throw (objects, strings) must leave the stack as it found it; numbers cannot.
        var pushesCanFail = arguments.Any(a => MarshalType.Of(a.Type).Kind is not
            (ValueKind.Boolean or ValueKind.Integer or ValueKind.Float or ValueKind.Decimal or ValueKind.Enum or ValueKind.Pointer));
        var body = new List<Expression>
        {
            pushesCanFail
                ? Expression.Assign(l, Expression.Call(Begin, function, Expression.Constant(arguments.Length), top))
                : Expression.Assign(l, Expression.Call(Expression.Property(function, nameof(LuaRef.Environment)), BeginFast, function, Expression.Constant(arguments.Length))),
        };
        if (pushesCanFail)
        {
            body.Add(Expression.TryCatch(
                Expression.Block(typeof(void), arguments.Select(a => InvokerBuilder.Push(a.Type, environment, l, a))),
                Expression.Catch(typeof(Exception), Expression.Block(Expression.Call(SetTop, l, top), Expression.Rethrow()))));
        }
        else
        {
            body.AddRange(arguments.Select(a => InvokerBuilder.Push(a.Type, environment, l, a)));
        }

        body.Add(Expression.Call(Execute, function, l, Expression.Constant(arguments.Length), Expression.Constant(hasResult ? 1 : 0)));
        if (hasResult)
        {
            var take = typeof(LuaEnvironment).GetMethod(nameof(LuaEnvironment.TakeResult), BindingFlags.NonPublic | BindingFlags.Instance)!;
            body.Add(Expression.Call(environment, take.MakeGenericMethod(invoke.ReturnType), l));
        }
        else
        {
            body.Add(Expression.Call(End, l, Expression.Constant(0)));
        }

        var resultType = hasResult ? invoke.ReturnType : typeof(void);
        var inner = Expression.Lambda(delegateType, Expression.Block(resultType, [l, top], body), arguments);
        return Expression.Lambda<Func<LuaFunctionRef, Delegate>>(inner, function).Compile();
    }

    // Top before the call, to undo a failed push.
    private static IntPtr BeginCall(LuaFunctionRef function, int arguments, out int top)
    {
        var l = function.Environment.BeginCall(function, arguments);
        top = LuaApi.lua_gettop(l) - 2;
        return l;
    }

    private static void ExecuteCall(LuaFunctionRef function, IntPtr l, int arguments, int results) =>
        function.Environment.Execute(l, arguments, results);
}
