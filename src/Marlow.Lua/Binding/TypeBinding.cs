using System.Reflection;
using Marlow.Lua.Marshalling;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>
/// Everything scripts can reach on one host type, compiled once per export list: instance members (the
/// metatable of its userdata) and static members, constants, constructors and nested types (its class
/// table under <c>Host</c>).
/// </summary>
internal sealed class TypeBinding
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private static int s_nextId;

    private MemberNames _names;
    private IReadOnlySet<string>? _onlyMembers;

    private TypeBinding(Type type, string name, bool exported)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Type = type;
        Name = name;
        Exported = exported;
    }

    /// <summary>Unique across export lists; environments key their metatables by it.</summary>
    public int Id { get; }

    public Type Type { get; }

    /// <summary>The name scripts see, e.g. <c>Vector3</c> or <c>List_Int32</c>.</summary>
    public string Name { get; }

    /// <summary>Whether the type has a class table (it is on the export list).</summary>
    public bool Exported { get; }

    public Dictionary<string, HostFunction> Methods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, HostFunction> Getters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, HostFunction> Setters { get; } = new(StringComparer.Ordinal);

    public HostFunction? IndexGet { get; private set; }

    public HostFunction? IndexSet { get; private set; }

    /// <summary>Whether the indexer takes numbers only (so a string key is a member name, never an index).</summary>
    public bool IndexTakesNumbers { get; private set; }

    public Dictionary<string, HostFunction> Metamethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, HostFunction> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, HostFunction> StaticGetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, HostFunction> StaticSetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, object?> Constants { get; } = new(StringComparer.Ordinal);

    public HostFunction? Constructor { get; private set; }

    /// <summary>Resolves names on the class table that are not members (nested types).</summary>
    public HostFunction? Resolver { get; set; }

    /// <summary>Every host function of the type: members, accessors, metamethods, constructor and resolver.</summary>
    public IEnumerable<HostFunction> Functions =>
        Methods.Values.Concat(Getters.Values).Concat(Setters.Values).Concat(Metamethods.Values)
            .Concat(StaticMethods.Values).Concat(StaticGetters.Values).Concat(StaticSetters.Values)
            .Concat(new[] { IndexGet, IndexSet, Constructor, Resolver }.OfType<HostFunction>())
            .Distinct();

    /// <summary>The host functions behind the script name <paramref name="name"/> (a property's getter and setter; "New" is the constructor).</summary>
    public IEnumerable<HostFunction> FunctionsNamed(string name)
    {
        foreach (var table in new[] { Methods, Getters, Setters, StaticMethods, StaticGetters, StaticSetters })
        {
            if (table.TryGetValue(name, out var function))
            {
                yield return function;
            }
        }

        if (name == "New" && Constructor is not null)
        {
            yield return Constructor;
        }
    }

    /// <summary>Whether reading a key may need host code; otherwise <c>__index</c> is the method table itself.</summary>
    public bool NeedsIndexFunction => Getters.Count > 0 || IndexGet is not null;

    /// <summary>A type on the export list: every public member except the black-listed ones.</summary>
    public static TypeBinding ForExported(
        Type type,
        string name,
        BlackList blackList,
        MemberNames names = MemberNames.AsDeclared,
        IReadOnlySet<string>? onlyMembers = null,
        IEnumerable<MethodInfo>? extensionMethods = null)
    {
        var binding = new TypeBinding(type, name, exported: true) { _names = names, _onlyMembers = onlyMembers };
        binding.AddInstanceMembers(blackList);
        binding.AddExtensionMethods(extensionMethods ?? []);
        binding.AddStaticMembers(blackList);
        binding.AddCollectionAccess();
        binding.AddCommonMetamethods();
        return binding;
    }

    /// <summary>
    /// A type reached only through values (not on the list): the members of <paramref name="shape"/> (its
    /// nearest exported base or interface) when there is one, collection access, and the common metamethods.
    /// </summary>
    public static TypeBinding ForValue(Type type, TypeBinding? shape)
    {
        var binding = new TypeBinding(type, LuaEnvironment.DisplayName(type), exported: false);
        if (shape is not null)
        {
            binding.CopyInstanceMembers(shape);
        }

        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke && InvokerBuilder.IsBindable(invoke))
        {
            var call = OverloadSet.Create(binding.Name, [invoke], 1);
            binding.Methods["Invoke"] = call;
            binding.Metamethods["__call"] = call;
        }

        binding.AddCollectionAccess();
        binding.AddCommonMetamethods();
        return binding;
    }

    /// <summary>Built-in host types (event proxies): all public instance methods, no class table.</summary>
    public static TypeBinding ForBuiltIn(Type type)
    {
        var binding = new TypeBinding(type, type.Name, exported: false);
        binding.AddInstanceMembers(BlackList.Empty);
        binding.AddCommonMetamethods();
        return binding;
    }

    private void CopyInstanceMembers(TypeBinding shape)
    {
        foreach (var (key, value) in shape.Methods)
        {
            Methods[key] = value;
        }

        foreach (var (key, value) in shape.Getters)
        {
            Getters[key] = value;
        }

        foreach (var (key, value) in shape.Setters)
        {
            Setters[key] = value;
        }

        foreach (var (key, value) in shape.Metamethods)
        {
            Metamethods[key] = value;
        }

        IndexGet = shape.IndexGet;
        IndexSet = shape.IndexSet;
        IndexTakesNumbers = shape.IndexTakesNumbers;
    }

    private void AddInstanceMembers(BlackList blackList)
    {
        // An interface's own member list leaves out the members of the interfaces it extends.
        var faces = Type.IsInterface ? Type.GetInterfaces().Prepend(Type).ToArray() : [Type];
        var methods = faces.SelectMany(t => t.GetMethods(InstanceFlags))
            .Where(m => !m.IsSpecialName && InvokerBuilder.IsBindable(m) && !IsObsoleteError(m) && !Excluded(blackList, m))
            .Where(m => m.DeclaringType != typeof(object) || m.Name is nameof(ToString) or nameof(Equals) or nameof(GetHashCode))
            .GroupBy(m => m.Name, StringComparer.Ordinal);
        foreach (var group in methods)
        {
            Methods[group.Key] = OverloadSet.Create($"{Name}.{group.Key}", HideOverridden(group), 1);
        }

        foreach (var property in faces.SelectMany(t => t.GetProperties(InstanceFlags)))
        {
            if (IsObsoleteError(property) || Excluded(blackList, property) || !InvokerBuilder.IsBindableType(property.PropertyType, false))
            {
                continue;
            }

            var indexParameters = property.GetIndexParameters();
            if (indexParameters.Length == 1)
            {
                if (IndexGet is null && property.GetMethod is { IsPublic: true })
                {
                    IndexGet = new HostFunction($"{Name}[]", () => InvokerBuilder.Indexer(property, write: false), 1, [property]);
                    IndexTakesNumbers = MarshalType.Of(indexParameters[0].ParameterType).Kind is ValueKind.Integer or ValueKind.Float;
                }

                if (IndexSet is null && property.SetMethod is { IsPublic: true })
                {
                    IndexSet = new HostFunction($"{Name}[]", () => InvokerBuilder.Indexer(property, write: true), 1, [property]);
                }

                continue;
            }

            var luaName = _names.Apply(property.Name);
            if (indexParameters.Length > 0 || Getters.ContainsKey(luaName))
            {
                continue;
            }

            if (property.GetMethod is { IsPublic: true })
            {
                Getters[luaName] = new HostFunction($"{Name}.{luaName}", () => InvokerBuilder.Getter(property), 1, [property]);
            }

            if (property.SetMethod is { IsPublic: true })
            {
                Setters[luaName] = new HostFunction($"{Name}.{luaName}", () => InvokerBuilder.Setter(property), 1, [property]);
            }
        }

        foreach (var field in Type.GetFields(InstanceFlags))
        {
            if (IsObsoleteError(field) || Excluded(blackList, field) || !InvokerBuilder.IsBindableType(field.FieldType, false))
            {
                continue;
            }

            var fieldName = _names.Apply(field.Name);
            Getters[fieldName] = new HostFunction($"{Name}.{fieldName}", () => InvokerBuilder.Getter(field), 1, [field]);
            if (!field.IsInitOnly)
            {
                Setters[fieldName] = new HostFunction($"{Name}.{fieldName}", () => InvokerBuilder.Setter(field), 1, [field]);
            }
        }

        foreach (var info in faces.SelectMany(t => t.GetEvents(InstanceFlags)))
        {
            if (!Excluded(blackList, info) && info.AddMethod is { IsPublic: true } && info.RemoveMethod is { IsPublic: true })
            {
                Getters[info.Name] = EventGetter(info, isStatic: false);
            }
        }
    }

    // A member of the type itself wins over an extension method of the same name, as in C#.
    private void AddExtensionMethods(IEnumerable<MethodInfo> extensionMethods)
    {
        foreach (var group in extensionMethods.GroupBy(m => m.Name, StringComparer.Ordinal))
        {
            if (!Methods.ContainsKey(group.Key) && !Getters.ContainsKey(group.Key))
            {
                Methods[group.Key] = OverloadSet.Create($"{Name}.{group.Key}", [.. group], 0);
            }
        }
    }

    private void AddStaticMembers(BlackList blackList)
    {
        var methods = Type.GetMethods(StaticFlags)
            .Where(m => InvokerBuilder.IsBindable(m) && !IsObsoleteError(m) && !Excluded(blackList, m))
            .ToList();
        foreach (var group in methods.Where(m => !m.IsSpecialName).GroupBy(m => m.Name, StringComparer.Ordinal))
        {
            StaticMethods[group.Key] = OverloadSet.Create($"{Name}.{group.Key}", HideOverridden(group), 0);
        }

        foreach (var group in methods.Where(m => m.IsSpecialName && OperatorNames.ContainsKey(m.Name)).GroupBy(m => m.Name))
        {
            Metamethods[OperatorNames[group.Key]] = OverloadSet.Create($"{Name}.{group.Key}", group.ToList(), 0);
        }

        foreach (var property in Type.GetProperties(StaticFlags))
        {
            var luaName = _names.Apply(property.Name);
            if (property.GetIndexParameters().Length > 0 || IsObsoleteError(property) || Excluded(blackList, property) ||
                !InvokerBuilder.IsBindableType(property.PropertyType, false) || StaticGetters.ContainsKey(luaName))
            {
                continue;
            }

            if (property.GetMethod is { IsPublic: true })
            {
                StaticGetters[luaName] = new HostFunction($"{Name}.{luaName}", () => InvokerBuilder.Getter(property), 0, [property]);
            }

            if (property.SetMethod is { IsPublic: true })
            {
                StaticSetters[luaName] = new HostFunction($"{Name}.{luaName}", () => InvokerBuilder.Setter(property), 0, [property]);
            }
        }

        foreach (var field in Type.GetFields(StaticFlags))
        {
            if (IsObsoleteError(field) || Excluded(blackList, field) || !InvokerBuilder.IsBindableType(field.FieldType, false))
            {
                continue;
            }

            var fieldName = _names.Apply(field.Name);
            if (field.IsLiteral)
            {
                Constants[fieldName] = field.GetRawConstantValue() is { } raw && Type.IsEnum ? ToInteger(raw) : field.GetRawConstantValue();
                continue;
            }

            StaticGetters[fieldName] = new HostFunction($"{Name}.{fieldName}", () => InvokerBuilder.Getter(field), 0, [field]);
            if (!field.IsInitOnly)
            {
                StaticSetters[fieldName] = new HostFunction($"{Name}.{fieldName}", () => InvokerBuilder.Setter(field), 0, [field]);
            }
        }

        foreach (var info in Type.GetEvents(StaticFlags))
        {
            if (!Excluded(blackList, info) && info.AddMethod is { IsPublic: true, IsStatic: true })
            {
                StaticGetters[info.Name] = EventGetter(info, isStatic: true);
            }
        }

        if (!Type.IsAbstract || !Type.IsSealed)
        {
            var constructors = Type.IsAbstract
                ? []
                : Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                    .Where(c => InvokerBuilder.IsBindable(c) && !IsObsoleteError(c) && !Excluded(blackList, c))
                    .Cast<MethodBase>()
                    .ToList();
            if (Type.IsValueType && !Type.IsEnum && !Type.IsPrimitive && constructors.All(c => c.GetParameters().Length > 0))
            {
                var defaultConstructor = new HostFunction($"{Name}()", () => InvokerBuilder.DefaultStruct(Type), 1);
                Constructor = constructors.Count == 0
                    ? defaultConstructor
                    : WithDefault(OverloadSet.Create(Name, constructors, 1), defaultConstructor);
            }
            else if (constructors.Count > 0 && !Type.IsEnum && !Type.IsPrimitive)
            {
                Constructor = OverloadSet.Create(Name, constructors, 1);
            }
        }
    }

    // Arrays and lists are indexed from 1 in host order and have a length.
    private void AddCollectionAccess()
    {
        var access = CollectionAccess.For(Type, Name);
        if (access is null)
        {
            return;
        }

        IndexGet = access.Value.Get;
        IndexSet = access.Value.Set;
        Metamethods["__len"] = access.Value.Length;
        Getters.TryAdd(Type.IsArray ? "Length" : "Count", access.Value.Length);
    }

    private void AddCommonMetamethods()
    {
        Metamethods.TryAdd("__eq", CommonFunctions.Equal);
        Metamethods.TryAdd("__tostring", CommonFunctions.Text);
        Metamethods.TryAdd("__concat", CommonFunctions.Concat);
        if (InlineStruct.IsInline(Type))
        {
            // Its values hold their own bytes: nothing to release when Lua collects one.
            Metamethods.Remove("__gc");
        }
        else
        {
            Metamethods["__gc"] = CommonFunctions.Collect;
        }
    }

    private HostFunction EventGetter(EventInfo info, bool isStatic) =>
        new($"{Name}.{info.Name}", () => EventInvoker(info, isStatic), isStatic ? 0 : 1, [info]);

    private HostInvoker EventInvoker(EventInfo info, bool isStatic)
    {
        var binding = new EventBinding(info, $"{Name}.{info.Name}");
        return isStatic
            ? (e, l) =>
            {
                e.PushObject(l, new HostEvent(null, binding));
                return 1;
            }
            : (e, l) =>
            {
                var target = Marshalling.LuaReadObjects.Self<object>(e, l, 1);
                e.PushObject(l, new HostEvent(target, binding));
                return 1;
            };
    }

    private HostFunction WithDefault(HostFunction overloads, HostFunction defaultConstructor)
    {
        return new HostFunction(Name, (e, l) =>
            Native.LuaApi.lua_gettop(l) <= 1 ? defaultConstructor.Invoker(e, l) : overloads.Invoker(e, l), 1, overloads.Sources)
        {
            Parts = [overloads, defaultConstructor],
        };
    }

    // A method hidden by a derived one of the same signature ('new') is not offered twice.
    private static List<MethodBase> HideOverridden(IEnumerable<MethodInfo> group)
    {
        var list = group.ToList();
        return list
            .Where(m => !list.Any(other => other != m && SameSignature(other, m) && m.DeclaringType!.IsAssignableFrom(other.DeclaringType) &&
                                           other.DeclaringType != m.DeclaringType))
            .Cast<MethodBase>()
            .ToList();
    }

    private static bool SameSignature(MethodInfo a, MethodInfo b) =>
        a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));

    // Black-listed, or outside the only members a narrowed type shows.
    private bool Excluded(BlackList blackList, MemberInfo member) =>
        blackList.Excludes(Type, member) || (_onlyMembers is not null && !_onlyMembers.Contains(member.Name));

    private static bool IsObsoleteError(MemberInfo member) =>
        member.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true };

    private static long ToInteger(object raw) => raw is ulong unsigned ? unchecked((long)unsigned) : Convert.ToInt64(raw, System.Globalization.CultureInfo.InvariantCulture);
}
