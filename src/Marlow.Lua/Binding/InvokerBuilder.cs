/*
 * Turns a reflected method, constructor, property, field or indexer into a compiled delegate by
 * assembling an expression tree. Each builder creates the two lambda parameters, collects locals
 * and statements in lists, and passes them to Compile; the order of the statement list is the
 * order at run time, and the last entry is the number of pushed results. Receiver, Read, Push and
 * Store supply the stack-facing pieces, so the builders only decide slots and sequence. A struct
 * receiver is worked on as a local copy, so a builder that may change it has to add Store after
 * the member has run. The event accessors stand apart: they take plain objects and touch no Lua
 * stack. Apart from cached method handles the class keeps no state.
 */
using System.Linq.Expressions;
using System.Reflection;
using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>
/// Compiles one host member into a <see cref="HostInvoker"/> with System.Linq.Expressions, once per member:
/// the body reads each argument with the reader of its parameter type, calls the member directly and
/// pushes the results. No reflection runs per call.
/// </summary>
internal static class InvokerBuilder
{
    /// <summary>
    /// GetMethod by name finds public methods only and throws when the name is overloaded. The
    /// helpers looked up this way throughout the class must therefore stay public with a single
    /// overload, or building fails at run time rather than at compile time.
    /// </summary>
    private static readonly MethodInfo GetTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_gettop))!;
    private static readonly MethodInfo TypeOf = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_type))!;

    /// <summary>Whether the binding layer can call this method or constructor.</summary>
    public static bool IsBindable(MethodBase method)
    {
        // ContainsGenericParameters also catches an ordinary method on an open generic type, such
        // as Add on List<>, where no concrete type exists to choose a reader for.
        if (method.IsGenericMethodDefinition || method.ContainsGenericParameters ||
            method.CallingConvention.HasFlag(CallingConventions.VarArgs))
        {
            return false;
        }

        // Void passes here as a return type but not as a parameter. A ref return is refused,
        // because its by-ref type reaches the check unstripped.
        if (method is MethodInfo info && !IsBindableType(info.ReturnType, allowVoid: true))
        {
            return false;
        }

        // A by-ref parameter is judged by its element type, since Method passes it a local of that
        // type: ref int is checked as int.
        return method.GetParameters().All(p => IsBindableType(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, false));
    }

    public static bool IsBindableType(Type type, bool allowVoid) =>
        (allowVoid || type != typeof(void)) && !type.IsPointer && !type.IsByRefLike && !type.IsByRef &&
        !type.ContainsGenericParameters && type != typeof(TypedReference);

    /// <summary>The Lua arguments the member consumes (out parameters take none).</summary>
    public static (int Required, int Maximum) Arity(MethodBase method)
    {
        // Required becomes the position of the last mandatory parameter, not a count of mandatory
        // ones. For (int a, int b = 2, out int c) the result is (1, 2); if an optional parameter
        // precedes a mandatory one, both count as required, because Lua arguments are positional.
        var required = 0;
        var maximum = 0;
        foreach (var parameter in method.GetParameters())
        {
            if (parameter.IsOut)
            {
                continue;
            }

            if (IsParams(parameter))
            {
                // A params array is the last parameter, so nothing after it is missed. (int a,
                // params string[] rest) gives (1, int.MaxValue).
                return (required, int.MaxValue);
            }

            maximum++;
            if (!parameter.IsOptional)
            {
                required = maximum;
            }
        }

        return (required, maximum);
    }

    /// <summary>
    /// The attribute separates params int[], which takes all remaining arguments, from a plain
    /// int[], which takes one.
    /// </summary>
    public static bool IsParams(ParameterInfo parameter) =>
        parameter.ParameterType.IsArray && parameter.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>
    /// A method or constructor. Lua arguments start after <paramref name="offset"/> slots (1 for a
    /// receiver or the class table a constructor is called on).
    /// </summary>
    public static HostInvoker Method(MethodBase method, int offset)
    {
        // Expression trees bind parameters by object identity, not by name, so these same two
        // instances must reach every helper and finally Compile.
        var env = Expression.Parameter(typeof(LuaEnvironment), "environment");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        var declaring = method.DeclaringType!;

        // A constructor is not static either, yet has no receiver to load, hence the extra
        // MethodInfo test. Receiver reads slot 1 whatever the offset is, so an instance method
        // needs an offset of 1 to keep its first argument from reading the receiver again.
        Expression? instance = null;
        ParameterExpression? structSlot = null;
        if (!method.IsStatic && method is MethodInfo)
        {
            (instance, structSlot) = Receiver(declaring, env, l, variables, body);
        }

        var parameters = method.GetParameters();
        ParameterExpression? top = null;
        // The stack height is taken before anything is pushed, because results raise it. The
        // condition matches the branches below that use top, which is why they can treat it as
        // non-null.
        if (parameters.Any(p => p.IsOptional || IsParams(p)))
        {
            top = Expression.Variable(typeof(int), "top");
            variables.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(GetTop, l)));
        }

        var arguments = new List<Expression>();
        var written = new List<ParameterExpression>();
        // Lua slots count from 1, so with an offset of 1 the first parameter reads slot 2.
        var index = offset + 1;
        foreach (var parameter in parameters)
        {
            var type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            if (parameter.ParameterType.IsByRef)
            {
                // Given a variable for a by-ref parameter, the compiled call passes its address,
                // so what the member writes lands in this local and can be pushed afterwards. An
                // out parameter leaves index alone, so the next parameter takes the slot it would
                // have had.
                var local = Expression.Variable(type, parameter.Name);
                variables.Add(local);
                if (!parameter.IsOut)
                {
                    // This read is a statement of its own and runs before the call, whereas
                    // by-value arguments are read while the call expression is evaluated.
                    body.Add(Expression.Assign(local, Read(type, env, l, index++)));
                }

                arguments.Add(local);
                written.Add(local);
            }
            else if (IsParams(parameter))
            {
                var element = type.GetElementType()!;
                var rest = typeof(LuaReadObjects).GetMethod(nameof(LuaReadObjects.Rest))!.MakeGenericMethod(element);
                arguments.Add(Expression.Call(rest, env, l, Expression.Constant(index), top!));
                index = int.MaxValue;
            }
            else if (parameter.IsOptional)
            {
                // A missing or nil argument takes the declared default.
                var position = Expression.Constant(index);
                // The height test comes first and short-circuits, so the type is only asked of a
                // slot that exists. For (a, b = 5) at offset 0, a call with one argument has top 1
                // and position 2 and takes 5; a call with (1, nil) passes the height test, fails
                // the type test and takes 5 too.
                var present = Expression.AndAlso(
                    Expression.GreaterThanOrEqual(top!, position),
                    Expression.GreaterThan(Expression.Call(TypeOf, l, position), Expression.Constant(LuaApi.TypeNil)));
                // Only the chosen arm runs, so the reader never sees a missing argument. Both arms
                // must have the parameter's exact type, or building the condition throws.
                arguments.Add(Expression.Condition(present, Read(type, env, l, index), DefaultOf(parameter, type)));
                index++;
            }
            else
            {
                arguments.Add(Read(type, env, l, index++));
            }
        }

        Expression call = method switch
        {
            ConstructorInfo constructor => Expression.New(constructor, arguments),
            MethodInfo info when info.IsStatic => Expression.Call(info, arguments),
            MethodInfo info => Expression.Call(instance!, info, arguments),
            _ => throw new NotSupportedException(method.ToString()),
        };

        // The count is fixed at build time. An instance method bool TryGet(string key, out int
        // value) reads one argument after the receiver, pushes the bool and then the int, and
        // returns 2.
        var results = 0;
        var returnType = method is MethodInfo m ? m.ReturnType : declaring;
        if (returnType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(Push(returnType, env, l, call));
            results++;
        }

        // The call has finished by now, so the locals hold their final values; they follow the
        // return value in parameter order.
        foreach (var local in written)
        {
            body.Add(Push(local.Type, env, l, local));
            results++;
        }

        // Without this write the change would stay in the local copy and be lost to Lua. If the
        // member throws, execution never gets here and the Lua-side struct keeps its old value.
        if (structSlot is not null && method is MethodInfo { IsStatic: false } && !IsReadOnly(method))
        {
            body.Add(Store(declaring, env, structSlot, instance!));
        }

        body.Add(Expression.Constant(results));
        return Compile(env, l, variables, body);
    }

    /// <summary>A property or field read; static members read nothing from the stack.</summary>
    public static HostInvoker Getter(MemberInfo member)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "environment");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        // The slot is discarded, since a read does not write the struct copy back.
        var instance = IsStatic(member) ? null : Receiver(member.DeclaringType!, env, l, variables, body).Instance;
        var access = Access(member, instance);
        body.Add(Push(access.Type, env, l, access));
        body.Add(Expression.Constant(1));
        return Compile(env, l, variables, body);
    }

    /// <summary>A property or field write: the value follows the receiver (or is the only argument).</summary>
    public static HostInvoker Setter(MemberInfo member)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "environment");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        var declaring = member.DeclaringType!;
        Expression? instance = null;
        ParameterExpression? slot = null;
        if (!IsStatic(member))
        {
            (instance, slot) = Receiver(declaring, env, l, variables, body);
        }

        var access = Access(member, instance);
        // A static member finds its value in slot 1, an instance member in slot 2 behind the
        // receiver. Assign throws at build time for a property without a setter or a readonly
        // field, so the member must be writable.
        body.Add(Expression.Assign(access, Read(access.Type, env, l, instance is null ? 1 : 2)));
        if (slot is not null)
        {
            // For a struct the assignment above changed only the local copy.
            body.Add(Store(declaring, env, slot, instance!));
        }

        body.Add(Expression.Constant(0));
        return Compile(env, l, variables, body);
    }

    /// <summary>An indexer read (receiver, key) or write (receiver, key, value).</summary>
    public static HostInvoker Indexer(PropertyInfo indexer, bool write)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "environment");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        var (instance, slot) = Receiver(indexer.DeclaringType!, env, l, variables, body);
        var keyType = indexer.GetIndexParameters()[0].ParameterType;
        // Only one key is supplied, so building throws for an indexer with several index
        // parameters.
        var access = Expression.Property(instance, indexer, Read(keyType, env, l, 2));
        if (write)
        {
            body.Add(Expression.Assign(access, Read(indexer.PropertyType, env, l, 3)));
            if (slot is not null)
            {
                body.Add(Store(indexer.DeclaringType!, env, slot, instance));
            }

            body.Add(Expression.Constant(0));
        }
        else
        {
            body.Add(Push(indexer.PropertyType, env, l, access));
            body.Add(Expression.Constant(1));
        }

        return Compile(env, l, variables, body);
    }

    /// <summary>The parameterless constructor every struct has.</summary>
    public static HostInvoker DefaultStruct(Type type)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "environment");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        // A struct without a declared parameterless constructor has no ConstructorInfo to give to
        // Method; Expression.New accepts the type itself.
        return Compile(env, l, [], [Push(type, env, l, Expression.New(type)), Expression.Constant(1)]);
    }

    /// <summary>Compiled add and remove accessors of an event, taking the target (null when static) and handler.</summary>
    public static (Action<object?, Delegate> Add, Action<object?, Delegate> Remove) EventAccessors(EventInfo info)
    {
        return (Accessor(info.AddMethod!), Accessor(info.RemoveMethod!));

        Action<object?, Delegate> Accessor(MethodInfo method)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var handler = Expression.Parameter(typeof(Delegate), "handler");
            // The cast throws InvalidCastException when the handler is a different delegate type
            // from the event's.
            var argument = Expression.Convert(handler, info.EventHandlerType!);
            Expression call = method.IsStatic
                ? Expression.Call(method, argument)
                : Expression.Call(Expression.Convert(target, info.DeclaringType!), method, argument);
            return Expression.Lambda<Action<object?, Delegate>>(call, target, handler).Compile();
        }
    }

    /// <summary>
    /// Returns an expression that reads the slot when evaluated; nothing is read while building.
    /// Host classes get an inline cast, in which nil becomes null, and other kinds call their
    /// reader method.
    /// </summary>
    public static Expression Read(Type type, Expression env, Expression l, int index)
    {
        var marshal = MarshalType.Of(type);
        if (marshal.Kind == ValueKind.HostClass)
        {
            return ReadClass(type, env, l, index, allowNil: true);
        }

        return Expression.Call(ReaderMethods.For(type), env, l, Expression.Constant(index));
    }

    // value as T, inline: (o = ObjectOrNull(...) as T) != null ? o : (nil allowed ? null : throw)
    private static Expression ReadClass(Type type, Expression env, Expression l, int index, bool allowNil)
    {
        var position = Expression.Constant(index);
        var value = Expression.Variable(type, "value");
        // TypeAs yields null both for a value that is no host object and for a host object of
        // another type, so both reach the failure arm. The variable is scoped to the block
        // returned below, so several arguments can each have their own.
        var fetched = Expression.Assign(value, Expression.TypeAs(Expression.Call(ObjectOrNull, env, l, position), type));
        Expression failure;
        if (allowNil)
        {
            // Not a host object: nil, or a Lua function the export list adapts (anything else throws there).
            var isNil = Expression.LessThanOrEqual(Expression.Call(TypeOf, l, position), Expression.Constant(LuaApi.TypeNil));
            var adapted = Expression.Convert(Expression.Call(Adapted, env, l, position, Expression.Constant(type, typeof(Type))), type);
            failure = Expression.Condition(isNil, Expression.Constant(null, type), adapted);
        }
        else
        {
            // NotA supplies the exception to throw. Giving Throw the target type lets it stand as
            // an arm of the condition, which needs equal types.
            failure = Expression.Throw(Expression.Call(NotA, env, l, position, Expression.Constant(type, typeof(Type))), type);
        }

        return Expression.Block(type, [value],
            Expression.Condition(Expression.NotEqual(fetched, Expression.Constant(null, type)), value, failure));
    }

    private static readonly MethodInfo ObjectOrNull = typeof(LuaReadObjects).GetMethod(nameof(LuaReadObjects.ObjectOrNull))!;
    private static readonly MethodInfo NotA = typeof(LuaReadObjects).GetMethod(nameof(LuaReadObjects.NotA))!;
    private static readonly MethodInfo Adapted = typeof(LuaReadObjects).GetMethod(nameof(LuaReadObjects.Adapted))!;

    /// <summary>
    /// The value is evaluated as an argument of the pusher, so a member call passed here completes
    /// before its result goes on the stack.
    /// </summary>
    public static Expression Push(Type type, Expression env, Expression l, Expression value) =>
        Expression.Call(PusherMethods.For(type), env, l, value);

    /// <summary>
    /// For a class the returned instance is the checking read itself, not a variable, so it should
    /// appear once in the tree or the check would run again. For a struct it is a local, already
    /// filled by statements added to the body, and the slot says where to write it back.
    /// </summary>
    private static (Expression Instance, ParameterExpression? Slot) Receiver(
        Type declaring, Expression env, Expression l, List<ParameterExpression> variables, List<Expression> body)
    {
        if (!declaring.IsValueType)
        {
            return (ReadClass(declaring, env, l, 1, allowNil: false), null);
        }

        // Structs are copied out of their userdata (or box) and stored back when a member may have changed them.
        var value = Expression.Variable(declaring, "self");
        if (InlineStruct.IsInline(declaring))
        {
            var bytes = Expression.Variable(typeof(IntPtr), "bytes");
            variables.Add(bytes);
            variables.Add(value);
            var selfBytes = typeof(LuaReadObjects).GetMethod(nameof(LuaReadObjects.SelfBytes))!.MakeGenericMethod(declaring);
            var read = typeof(LuaReadObjects).GetMethod(nameof(LuaReadObjects.ReadBytes))!.MakeGenericMethod(declaring);
            body.Add(Expression.Assign(bytes, Expression.Call(selfBytes, env, l, Expression.Constant(1))));
            body.Add(Expression.Assign(value, Expression.Call(read, bytes)));
            return (value, bytes);
        }

        var slot = Expression.Variable(typeof(int), "slot");
        variables.Add(slot);
        variables.Add(value);
        var selfSlot = typeof(LuaReadObjects).GetMethod(nameof(LuaReadObjects.SelfSlot))!.MakeGenericMethod(declaring);
        var unbox = typeof(LuaReadObjects).GetMethod(nameof(LuaReadObjects.Unbox))!.MakeGenericMethod(declaring);
        body.Add(Expression.Assign(slot, Expression.Call(selfSlot, env, l, Expression.Constant(1))));
        body.Add(Expression.Assign(value, Expression.Call(unbox, env, slot)));
        return (value, slot);
    }

    /// <summary>
    /// The slot variable's type tells the two storage forms apart: Receiver hands out an IntPtr for
    /// an inline struct's bytes and an int for the other form.
    /// </summary>
    private static Expression Store(Type declaring, Expression env, Expression slot, Expression value)
    {
        if (slot.Type == typeof(IntPtr))
        {
            return Expression.Call(typeof(LuaReadObjects).GetMethod(nameof(LuaReadObjects.WriteBytes))!.MakeGenericMethod(declaring), slot, value);
        }

        var store = typeof(LuaReadObjects).GetMethod(nameof(LuaReadObjects.Store))!.MakeGenericMethod(declaring);
        return Expression.Call(store, env, slot, value);
    }

    private static Expression Access(MemberInfo member, Expression? instance) => member switch
    {
        PropertyInfo property => Expression.Property(instance, property),
        FieldInfo field => Expression.Field(instance, field),
        _ => throw new NotSupportedException(member.ToString()),
    };

    /// <summary>
    /// A write-only property has no getter, so its setter is asked instead.
    /// </summary>
    private static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo property => (property.GetMethod ?? property.SetMethod)!.IsStatic,
        FieldInfo field => field.IsStatic,
        _ => false,
    };

    /// <summary>
    /// A true result skips the write-back, so it must hold only where the member cannot change the
    /// struct. A wrong false merely costs a redundant store, while a wrong true would lose changes.
    /// </summary>
    private static bool IsReadOnly(MethodBase method) =>
        method.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false) ||
        method.DeclaringType!.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false) ||
        method.DeclaringType!.IsPrimitive;

    private static Expression DefaultOf(ParameterInfo parameter, Type type)
    {
        var value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        // An optional parameter may carry no usable constant: a struct declared with = default
        // reports null, and one marked only [Optional] reports Missing. These take the type's zero
        // value or null.
        if (value is null || value == DBNull.Value || value == Missing.Value)
        {
            return Expression.Default(type);
        }

        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        // The default of a nullable enum parameter can arrive as its underlying integer, which is
        // turned into the enum before the conversion lifts it to the nullable type.
        if (underlying.IsEnum && value.GetType() != underlying)
        {
            value = Enum.ToObject(underlying, value);
        }

        return Expression.Convert(Expression.Constant(value), type);
    }

    /// <summary>
    /// The block is typed int, so the last body expression must be the result count. The variables
    /// are locals of each invocation, so calls share nothing through them.
    /// </summary>
    private static HostInvoker Compile(ParameterExpression env, ParameterExpression l, List<ParameterExpression> variables, List<Expression> body) =>
        Expression.Lambda<HostInvoker>(Expression.Block(typeof(int), variables, body), env, l).Compile();
}
