using System.Collections.Concurrent;
using System.Reflection;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Serialization;

/// <summary>
/// Finds component types by the names documents use: the full name ("Marlow.Engine.Objects.Transform"), or
/// the short name when exactly one loaded component type has it. Only assemblies that reference the engine
/// are searched; the index is rebuilt when an assembly is loaded later.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly ConcurrentDictionary<string, Type> Resolved = new();
    private static Dictionary<string, Type>? _byFullName;
    private static Dictionary<string, List<Type>>? _byShortName;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            lock (Gate)
            {
                _byFullName = null;
                _byShortName = null;
            }
        };
    }

    /// <summary>The component type for a document's type name; throws <see cref="KeyNotFoundException"/> saying why not.</summary>
    public static Type Resolve(string name)
    {
        if (Resolved.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var (byFullName, byShortName) = Index();
        if (byFullName.TryGetValue(name, out var type))
        {
            return Resolved[name] = type;
        }

        if (byShortName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                return Resolved[name] = candidates[0];
            }

            throw new KeyNotFoundException(
                $"the component type name \"{name}\" is ambiguous ({string.Join(", ", candidates.Select(c => c.FullName))}); use the full name");
        }

        var nearest = NearestName.Close(name, byFullName.Keys.Concat(byShortName.Keys));
        throw new KeyNotFoundException($"no loaded component type is named \"{name}\"" + (nearest == null ? "" : $" (did you mean {nearest}?)"));
    }

    /// <summary>Every loaded component type documents can name, by full name.</summary>
    public static IReadOnlyList<Type> All() =>
        [.. Index().ByFullName.Values.OrderBy(t => t.FullName, StringComparer.Ordinal)];

    private static (Dictionary<string, Type> ByFullName, Dictionary<string, List<Type>> ByShortName) Index()
    {
        lock (Gate)
        {
            if (_byFullName == null || _byShortName == null)
            {
                // Build into locals: reading an assembly's types can load another assembly, whose load
                // event clears the fields on this same thread while the index is being filled.
                BuildIndex(out var fullNames, out var shortNames);
                _byFullName = fullNames;
                _byShortName = shortNames;
                return (fullNames, shortNames);
            }

            return (_byFullName, _byShortName);
        }
    }

    private static void BuildIndex(out Dictionary<string, Type> byFullName, out Dictionary<string, List<Type>> byShortName)
    {
        byFullName = new Dictionary<string, Type>(StringComparer.Ordinal);
        byShortName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly != engine && !assembly.GetReferencedAssemblies().Any(a => a.Name == engineName))
            {
                continue;
            }

            foreach (var type in TypesOf(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type))
                {
                    continue;
                }

                byFullName[type.FullName!] = type;
                if (!byShortName.TryGetValue(type.Name, out var list))
                {
                    byShortName[type.Name] = list = [];
                }

                list.Add(type);
            }
        }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
        catch (Exception)
        {
            return [];
        }
    }
}
