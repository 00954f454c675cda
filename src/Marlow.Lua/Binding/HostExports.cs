using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>
/// The export list: the host types scripts may use, reached through the global table <c>Host</c>
/// (<c>Host.GameEvent.SendEvent(7000, {15})</c>, <c>Host.Vector3(1, 2, 3)</c>), and the members kept
/// from them. A nested type of an exported type is reached through its declaring class
/// (<c>Host.Outer.Inner</c>); every other type by its name. Bindings are compiled on first use and
/// shared by every environment created with this list. Register before creating environments.
/// </summary>
public sealed class HostExports
{
    private readonly Dictionary<Type, string> _types = [];
    private readonly Dictionary<Type, MemberNames> _memberNames = [];
    private readonly Dictionary<Type, HashSet<string>> _onlyMembers = [];
    private readonly Dictionary<string, Type> _topLevel = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, TypeBinding> _bindings = new();
    private readonly Dictionary<Type, Func<LuaFunctionRef, object>> _functionAdapters = [];
    private readonly object _buildGate = new();
    private MethodInfo[]? _extensionMethods;

    public BlackList BlackList { get; } = new();

    /// <summary>The exported types in registration order.</summary>
    public IReadOnlyCollection<Type> Types => _types.Keys;

    /// <summary>
    /// Adds <paramref name="type"/>, without the black-listed members (all overloads of each). With
    /// <paramref name="onlyMembers"/>, scripts see nothing of the type but the members of those C# names (a
    /// narrow view of a class that also holds what scripts must not reach). <paramref name="memberNames"/>
    /// says how its fields and properties are named in scripts.
    /// </summary>
    public HostExports Register(
        Type type,
        IEnumerable<string>? blackListedMembers = null,
        string? luaName = null,
        MemberNames memberNames = MemberNames.AsDeclared,
        IEnumerable<string>? onlyMembers = null)
    {
        if (type.ContainsGenericParameters)
        {
            throw new ArgumentException($"open generic type {type} cannot be exported; export a constructed one", nameof(type));
        }

        lock (_buildGate)
        {
            if (!_bindings.IsEmpty)
            {
                throw new InvalidOperationException("types must be registered before the first binding is built");
            }

            var name = luaName ?? LuaNames.Of(type);
            if (_types.ContainsKey(type))
            {
                return this;
            }

            _types.Add(type, name);
            _memberNames[type] = memberNames;
            if (onlyMembers is not null)
            {
                _onlyMembers[type] = new HashSet<string>(onlyMembers, StringComparer.Ordinal);
            }

            foreach (var member in blackListedMembers ?? [])
            {
                BlackList.Add([type.FullName ?? type.Name, member]);
            }
        }

        return this;
    }

    public HostExports Register<T>(params string[] blackListedMembers) => Register(typeof(T), blackListedMembers);

    /// <summary>
    /// Lets a Lua function stand where the host expects a <typeparamref name="T"/> (a class or interface that
    /// is not a delegate): each time one is passed, <paramref name="adapt"/> wraps a new reference to it. Such
    /// a parameter is preferred over a delegate parameter of an overload. Register before creating environments.
    /// </summary>
    public HostExports AdaptFunctions<T>(Func<LuaFunctionRef, T> adapt)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(adapt);
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
        {
            throw new ArgumentException($"{typeof(T)} is a delegate type; Lua functions become delegates without an adapter", nameof(adapt));
        }

        lock (_buildGate)
        {
            if (!_bindings.IsEmpty)
            {
                throw new InvalidOperationException("function adapters must be added before the first binding is built");
            }

            _functionAdapters[typeof(T)] = function => adapt(function);
        }

        return this;
    }

    /// <summary>The adapter that turns a Lua function into a <paramref name="type"/>, or null.</summary>
    internal Func<LuaFunctionRef, object>? FunctionAdapter(Type type) =>
        _functionAdapters.Count == 0 ? null : _functionAdapters.GetValueOrDefault(type);

    public bool IsExported(Type type) => _types.ContainsKey(type);

    /// <summary>
    /// What scripts see of every exported type, in registration order: its place under <c>Host</c> and each
    /// member by the name scripts write (after <see cref="MemberNames"/>), with the host members behind it.
    /// Builds every binding, so it is for tools (references, editor annotations), not for start-up.
    /// </summary>
    public IReadOnlyList<ScriptType> Describe() =>
        [.. _types.Keys.Select(t => ScriptSurface.Describe(this, t, PathOf(t)))];

    /// <summary>A type's place under <c>Host</c>: its name, behind its declaring type's place when it is nested in an exported type.</summary>
    public string PathOf(Type type) =>
        TopLevelName(type) ?? (type.DeclaringType is { } outer && _types.TryGetValue(type, out var name) ? PathOf(outer) + "." + name : LuaNames.Of(type));

    /// <summary>The class table name of a type at the top of <c>Host</c>, or null when it is nested under its declaring type.</summary>
    internal string? TopLevelName(Type type) =>
        _types.TryGetValue(type, out var name) && (type.DeclaringType is null || !_types.ContainsKey(type.DeclaringType)) ? name : null;

    /// <summary>The exported type at a place under <c>Host</c> as <see cref="PathOf"/> writes it (<c>ParticleSystem.MainModule</c>), or null.</summary>
    public Type? FindPath(string path)
    {
        var parts = path.Split('.');
        var type = FindTopLevel(parts[0]);
        for (var i = 1; i < parts.Length && type is not null; i++)
        {
            type = FindNested(type, parts[i]);
        }

        return type;
    }

    /// <summary>The exported type for a name directly under <c>Host</c>.</summary>
    internal Type? FindTopLevel(string name)
    {
        lock (_buildGate)
        {
            if (_topLevel.Count == 0)
            {
                foreach (var type in _types.Keys)
                {
                    if (TopLevelName(type) is { } top && !_topLevel.TryAdd(top, type))
                    {
                        throw new InvalidOperationException($"two exported types are both named Host.{top}: {_topLevel[top]} and {type}");
                    }
                }
            }
        }

        return _topLevel.GetValueOrDefault(name);
    }

    /// <summary>The exported nested types of <paramref name="declaring"/>, by name.</summary>
    internal Type? FindNested(Type declaring, string name) =>
        declaring.GetNestedTypes().FirstOrDefault(t => _types.TryGetValue(t, out var n) && n == name);

    /// <summary>
    /// Builds, on a pool thread, the binding of <paramref name="type"/> and the bodies of its members named
    /// <paramref name="names"/> (script names; "New" is the constructor), or of all its members without names
    /// (each is otherwise built on its first call), so that a scene has the members it is about to use ready while
    /// it loads, not in the frame of their first call. Touches no environment. Yields the names the type does not
    /// have; a member that cannot be built is left to its first call, which reports the fault where a script sees it.
    /// </summary>
    public Task<IReadOnlyList<string>> Prepare(Type type, IReadOnlyCollection<string>? names = null)
    {
        var wanted = names?.ToArray();
        return Task.Run(() => PrepareNow(type, wanted));
    }

    /// <summary>What <see cref="Prepare"/> does, on the calling thread (one that runs no script).</summary>
    public IReadOnlyList<string> PrepareNow(Type type, IReadOnlyCollection<string>? names = null)
    {
        var binding = BindingFor(type);
        var missing = new List<string>();
        var functions = names is null ? binding.Functions : names.SelectMany(name =>
        {
            var named = binding.FunctionsNamed(name).ToList();
            if (named.Count == 0)
            {
                missing.Add(name);
            }

            return named;
        }).ToList();
        foreach (var function in functions)
        {
            try
            {
                function.Prepare();
            }
            catch (Exception)
            {
                // Left for the first call to build again and report.
            }
        }

        return missing;
    }

    /// <summary>
    /// The binding for values of <paramref name="type"/>: its own when exported; otherwise one shaped by its
    /// nearest exported base class or interface (or by none: an opaque handle).
    /// </summary>
    internal TypeBinding BindingFor(Type type)
    {
        if (_bindings.TryGetValue(type, out var binding))
        {
            return binding;
        }

        lock (_buildGate)
        {
            if (_bindings.TryGetValue(type, out binding))
            {
                return binding;
            }

            if (_types.TryGetValue(type, out var name))
            {
                binding = TypeBinding.ForExported(type, name, BlackList, _memberNames[type], _onlyMembers.GetValueOrDefault(type), ExtensionMethodsFor(type));
            }
            else if (type == typeof(HostEvent))
            {
                binding = TypeBinding.ForBuiltIn(type);
            }
            else
            {
                binding = TypeBinding.ForValue(type, Shape(type));
            }

            _bindings[type] = binding;
            return binding;
        }
    }

    /// <summary>
    /// The extension methods of exported static classes that take <paramref name="type"/> as their first
    /// argument (black-listed ones and those outside a narrowed class left out): scripts call them as methods
    /// of the value (<c>transform:DOMove(v, 1)</c>), as C# does.
    /// </summary>
    private IEnumerable<MethodInfo> ExtensionMethodsFor(Type type)
    {
        _extensionMethods ??= [.. _types.Keys
            .Where(t => t.IsAbstract && t.IsSealed && t.IsDefined(typeof(ExtensionAttribute), false))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && InvokerBuilder.IsBindable(m) &&
                        !BlackList.Excludes(m.DeclaringType!, m) &&
                        (!_onlyMembers.TryGetValue(m.DeclaringType!, out var only) || only.Contains(m.Name)))];
        return _extensionMethods.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type));
    }

    private TypeBinding? Shape(Type type)
    {
        for (var baseType = type.BaseType; baseType is not null && baseType != typeof(object); baseType = baseType.BaseType)
        {
            if (_types.ContainsKey(baseType))
            {
                return BindingFor(baseType);
            }
        }

        foreach (var face in type.GetInterfaces())
        {
            if (_types.ContainsKey(face))
            {
                return BindingFor(face);
            }
        }

        return null;
    }
}
