using System.Reflection;

namespace Marlow.Lua.Modules;

/// <summary>One built-in module's editor annotations: a Lua language-server "meta" file.</summary>
/// <param name="Module">The name scripts require ("lpeg", "pb.slice").</param>
/// <param name="FileName">The file name to write it under ("pb_slice.lua").</param>
public sealed record ModuleAnnotations(string Module, string FileName, string Text);

/// <summary>
/// The annotations of the built-in modules "lpeg", "rapidjson" and "pb" (with its sub-modules), kept beside
/// the modules: each function and value the module's table holds, with its parameters and results.
/// </summary>
public static class BuiltInAnnotations
{
    private const string Prefix = "Marlow.Lua.Annotations.";

    public static IReadOnlyList<ModuleAnnotations> All { get; } = Load();

    private static ModuleAnnotations[] Load()
    {
        var assembly = typeof(BuiltInAnnotations).Assembly;
        return
        [
            .. assembly.GetManifestResourceNames()
                .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .Select(n => Read(assembly, n)),
        ];
    }

    private static ModuleAnnotations Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd();
        var firstLine = text.AsSpan(0, text.IndexOf('\n') is var end and >= 0 ? end : text.Length).Trim().ToString();
        var module = firstLine.StartsWith("---@meta ", StringComparison.Ordinal) ? firstLine["---@meta ".Length..].Trim() : resource[Prefix.Length..^4];
        return new ModuleAnnotations(module, resource[Prefix.Length..], text);
    }
}
