using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Marlow.Lua.Binding;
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
    private static readonly MethodInfo SetTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_settop))!;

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

        var function = Expression.Parameter(typeof(LuaFunctionRef), "function");
        var arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var environment = Expression.Property(function, nameof(LuaRef.Environment));
        var l = Expression.Variable(typeof(IntPtr), "l");
        var handler = Expression.Variable(typeof(int), "handler");
        var hasResult = invoke.ReturnType != typeof(void);

        var body = new List<Expression>
        {
            Expression.Assign(l, Expression.Call(Begin, function, Expression.Constant(arguments.Length), handler)),
        };
        var protectedBody = new List<Expression>();
        protectedBody.AddRange(arguments.Select(a => InvokerBuilder.Push(a.Type, environment, l, a)));
        protectedBody.Add(Expression.Call(Execute, function, l, handler, Expression.Constant(arguments.Length), Expression.Constant(hasResult ? 1 : 0)));
        if (hasResult)
        {
            var take = typeof(LuaEnvironment).GetMethod(nameof(LuaEnvironment.TakeResult), BindingFlags.NonPublic | BindingFlags.Instance)!;
            protectedBody.Add(Expression.Call(environment, take.MakeGenericMethod(invoke.ReturnType), l, handler));
        }

        var resultType = hasResult ? invoke.ReturnType : typeof(void);
        body.Add(Expression.TryFinally(
            Expression.Block(resultType, protectedBody),
            Expression.Call(SetTop, l, Expression.Subtract(handler, Expression.Constant(1)))));

        var inner = Expression.Lambda(delegateType, Expression.Block(resultType, [l, handler], body), arguments);
        return Expression.Lambda<Func<LuaFunctionRef, Delegate>>(inner, function).Compile();
    }

    private static IntPtr BeginCall(LuaFunctionRef function, int arguments, out int handler) =>
        function.Environment.BeginCall(function, arguments, out handler);

    private static void ExecuteCall(LuaFunctionRef function, IntPtr l, int handler, int arguments, int results) =>
        function.Environment.Execute(l, handler, arguments, results);
}
