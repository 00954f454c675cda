/*
 * Builds a single Markdown string of what scripts can reach: a linked index, then a section per
 * exported type, then a section per built-in module. Write sets that order; WriteType picks a
 * type's members with the same OwnMembers and Reachable filters that HostAnnotations applies to
 * classes, and Describe turns each member into table rows. Module sections are instead scanned
 * line by line from annotation text, so they depend on how that text is laid out. Links resolve
 * because the index, the section ids and the parent references all go through Anchor.
 */
using System.Reflection;
using System.Text;
using Marlow.Lua.Binding;
using Marlow.Lua.Modules;

namespace Marlow.Tools.Api;

/// <summary>
/// The Markdown reference of the scripts' host surface (the same surface as <see cref="HostAnnotations"/>):
/// an index of the types, then each type's members as scripts write them, and the built-in modules'
/// functions from their annotations.
/// </summary>
internal sealed class HostReference(HostExports exports, IReadOnlyList<ScriptType> surface, HostAnnotations annotations)
{
    private readonly LuaTypeNames _names = new(exports);

    public string Write(IReadOnlyList<ModuleAnnotations> modules)
    {
        var text = new StringBuilder();
        text.AppendLine("# The scripts' host API");
        text.AppendLine();
        text.AppendLine("What Lua scripts reach under the global `Host` (one entry per type of the export list), and the built-in");
        text.AppendLine("modules. Made by `marlow api` from the player's own bindings, with the editor annotations beside it.");
        text.AppendLine("Fields and properties of the engine's value types are written in lower camel case (`v.x`, `rect.width`,");
        text.AppendLine("`Vector3.zero`); every other name is as in C#. `obj:Method()` for instance methods, `Host.Type.Method()` for");
        text.AppendLine("static ones, `Host.Type(...)` or `Host.Type.New(...)` to construct.");
        text.AppendLine();
        text.AppendLine("## Types");
        text.AppendLine();
        // Ordinal order keeps the output the same under every culture; the sections below are
        // sorted the same way, so index and body run in parallel.
        foreach (var type in surface.OrderBy(t => t.Path, StringComparer.Ordinal))
        {
            text.AppendLine($"- [`Host.{type.Path}`](#{Anchor(type.Path)}) — `{type.Type.FullName}`");
        }

        text.AppendLine();
        text.AppendLine("## Built-in modules");
        text.AppendLine();
        foreach (var module in modules)
        {
            // The "module " prefix gives ids such as "module-json", so a module does not share an
            // id with a type whose path is the same word.
            text.AppendLine($"- [`require('{module.Module}')`](#{Anchor("module " + module.Module)})");
        }

        foreach (var type in surface.OrderBy(t => t.Path, StringComparer.Ordinal))
        {
            WriteType(text, type);
        }

        foreach (var module in modules)
        {
            WriteModule(text, module);
        }

        return text.ToString();
    }

    private void WriteType(StringBuilder text, ScriptType type)
    {
        text.AppendLine();
        text.AppendLine($"<a id=\"{Anchor(type.Path)}\"></a>");
        text.AppendLine($"### Host.{type.Path}");
        text.AppendLine();
        // Members of exported ancestors are left out of the table below, so this link is where the
        // reader finds them.
        var parent = type.Base != null && exports.IsExported(type.Base) ? $"; also has every member of [`Host.{exports.PathOf(type.Base)}`](#{Anchor(exports.PathOf(type.Base))})" : "";
        text.AppendLine($"C# `{type.Type.FullName}`{(type.Type.IsEnum ? ", an enumeration (its values are integers)" : type.Type.IsValueType ? ", a value type" : "")}{parent}.");
        // Reachable drops the instance members of enums and static classes, which scripts could
        // not call.
        var members = annotations.OwnMembers(type).Where(m => HostAnnotations.Reachable(type, m)).ToList();
        if (members.Count == 0)
        {
            return;
        }

        text.AppendLine();
        text.AppendLine("| member | kind | type or signature |");
        text.AppendLine("| --- | --- | --- |");
        // Rows are grouped by the declaration order of ScriptMemberKind, so reordering that enum
        // reorders the tables; names sort ordinally within a kind.
        foreach (var member in members.OrderBy(m => m.Kind).ThenBy(m => m.Name, StringComparer.Ordinal))
        {
            foreach (var line in Describe(type, member))
            {
                text.AppendLine($"| `{Escape(line.Name)}` | {line.Kind} | {Escape(line.Type)} |");
            }
        }
    }

    /// <summary>
    /// Yields a row per overload for constructors, methods and operators, taken from the member's
    /// reflected sources, and exactly one row for the other kinds handled here. A kind without a
    /// case yields nothing and so is missing from the reference.
    /// </summary>
    private IEnumerable<(string Name, string Kind, string Type)> Describe(ScriptType type, ScriptMember member)
    {
        switch (member.Kind)
        {
            case ScriptMemberKind.Constructor:
                foreach (var method in member.Sources.OfType<MethodBase>())
                {
                    var signature = ScriptSignature.Of(method, _names);
                    yield return ($"Host.{type.Path}{signature.ParameterList()}", "constructor", string.Join(", ", signature.Returns));
                }

                // C# lets any struct be made without arguments, though reflection lists no
                // constructor for that unless one is declared, hence the extra row. It is reached
                // only when the type has a Constructor member.
                if (type.Type.IsValueType)
                {
                    yield return ($"Host.{type.Path}()", "constructor", _names.ClassName(type.Type) + " with every field zero");
                }

                break;
            case ScriptMemberKind.Method or ScriptMemberKind.StaticMethod:
                foreach (var method in member.Sources.OfType<MethodBase>())
                {
                    var signature = ScriptSignature.Of(method, _names);
                    var call = member.Kind == ScriptMemberKind.Method ? $"obj:{member.Name}" : $"Host.{type.Path}.{member.Name}";
                    yield return (call + signature.ParameterList(), member.Kind == ScriptMemberKind.Method ? "method" : "static method",
                        signature.Returns.Count == 0 ? "" : "→ " + string.Join(", ", signature.Returns));
                }

                break;
            case ScriptMemberKind.Field or ScriptMemberKind.StaticField:
                var access = member.Readable && member.Writable ? "read and write" : member.Readable ? "read-only" : "write-only";
                // A field with no reflected source is the length the binding adds to arrays and
                // lists, hence "integer".
                var fieldType = member.Sources.FirstOrDefault() switch
                {
                    PropertyInfo p => _names.Of(p.PropertyType),
                    FieldInfo f => _names.Of(f.FieldType),
                    _ => "integer",
                };
                yield return (member.Kind == ScriptMemberKind.Field ? $"obj.{member.Name}" : $"Host.{type.Path}.{member.Name}",
                    (member.Kind == ScriptMemberKind.Field ? "field" : "static field") + ", " + access, fieldType);
                break;
            case ScriptMemberKind.Constant:
                yield return ($"Host.{type.Path}.{member.Name}", "constant", HostAnnotations.Literal(member.Value));
                break;
            case ScriptMemberKind.Event or ScriptMemberKind.StaticEvent:
                // The handler's shape is read from the delegate's Invoke method, giving for
                // example "fun(a: integer)"; without event metadata it falls back to plain
                // "function".
                var handler = member.Sources.FirstOrDefault() is EventInfo { EventHandlerType: { } h } && h.GetMethod("Invoke") is { } invoke ? _names.Function(invoke) : "function";
                yield return ((member.Kind == ScriptMemberKind.Event ? "obj." : $"Host.{type.Path}.") + member.Name + ":Add(fn)", "event", "handlers: " + handler);
                break;
            case ScriptMemberKind.Indexer:
                // An indexer backed by a property shows that property's type. One without sources
                // is the binding's own list access: it shows the element type, or "any" when none
                // is known, and gets the note on counting from 1.
                var value = member.Sources.FirstOrDefault() is PropertyInfo indexer ? _names.Of(indexer.PropertyType) : type.ElementType == null ? "any" : _names.Of(type.ElementType);
                yield return ("obj[key]", member.Writable ? "index, read and write" : "index, read-only", value + (member.Sources.Count == 0 ? " (from 1; `#obj` is the length)" : ""));
                break;
            case ScriptMemberKind.Operator:
                var symbol = member.Name switch
                {
                    "__add" => "+", "__sub" => "-", "__mul" => "*", "__div" => "/", "__mod" => "%", "__unm" => "unary -",
                    "__eq" => "==", "__lt" => "<", "__le" => "<=", _ => member.Name,
                };
                // Operands are listed in C# order, so a vector times a float reads "Host.Vector3,
                // number → Host.Vector3". An operator with no MethodInfo source gets no row.
                foreach (var method in member.Sources.OfType<MethodInfo>())
                {
                    yield return (symbol, "operator", string.Join(", ", method.GetParameters().Select(p => _names.Of(p.ParameterType))) + " → " + _names.Of(method.ReturnType));
                }

                break;
        }
    }

    private static void WriteModule(StringBuilder text, ModuleAnnotations module)
    {
        text.AppendLine();
        text.AppendLine($"<a id=\"{Anchor("module " + module.Module)}\"></a>");
        text.AppendLine($"### require('{module.Module}')");
        text.AppendLine();
        text.AppendLine("| function | what it does |");
        text.AppendLine("| --- | --- |");

        // Each function definition with the description lines above it.
        var lines = module.Text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        for (var i = 0; i < lines.Length; i++)
        {
            // && binds tighter than ||, so this skips lines that are not definitions, and
            // definitions with a colon but no dot: "function Foo:Bar() end" is skipped, while
            // "function foo.bar(x) end" is kept.
            if (!lines[i].StartsWith("function ", StringComparison.Ordinal) || lines[i].Contains(':', StringComparison.Ordinal) && !lines[i].Contains('.', StringComparison.Ordinal))
            {
                continue;
            }

            // Relies on the definition being one line that ends in " end": "function foo.bar(x)
            // end" becomes "foo.bar(x)".
            var signature = lines[i]["function ".Length..^" end".Length];
            var description = new List<string>();
            for (var j = i - 1; j >= 0 && lines[j].StartsWith("---", StringComparison.Ordinal); j--)
            {
                if (!lines[j].StartsWith("---@", StringComparison.Ordinal))
                {
                    description.Insert(0, lines[j][3..].Trim());
                }
            }

            text.AppendLine($"| `{Escape(signature)}` | {Escape(string.Join(" ", description))} |");
        }
    }

    /// <summary>
    /// Turns "Foo.Bar" into "foo-bar". Case is lost, so two paths differing only in case would
    /// share an id.
    /// </summary>
    private static string Anchor(string path) => path.ToLowerInvariant().Replace('.', '-').Replace(' ', '-');

    /// <summary>
    /// A bare pipe would end the table cell, even inside backticks, and shift the columns after it.
    /// </summary>
    private static string Escape(string text) => text.Replace("|", "\\|");
}
