using System.Text;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Tools.Api;

/// <summary>
/// The Markdown table of every component type scene and template documents may name, with each stored
/// field and the form its value takes, read from the document reader's own field catalogue
/// (<see cref="DocumentSchema"/>), so it says what loads.
/// </summary>
internal static class ComponentReference
{
    /// <summary>The engine's and the shell's component types (tools and tests may add their own; documents of a game use these).</summary>
    public static IReadOnlyList<Type> GameComponentTypes()
    {
        var assemblies = new[] { typeof(Component).Assembly, typeof(Marlow.Shell.MainGame).Assembly };
        return [.. ComponentTypes.All().Where(t => assemblies.Contains(t.Assembly))];
    }

    public static string Write()
    {
        var text = new StringBuilder();
        text.AppendLine("# Component types of scene and template documents");
        text.AppendLine();
        text.AppendLine("Every component type a `.scene` or `.prefab` document may name in `\"type\"`, by its full name (the short");
        text.AppendLine("name works too where no other component type has it), with the fields its `\"fields\"` object may hold and");
        text.AppendLine("the form of each value. `marlow pack` reads every document against these and refuses what does not fit.");
        text.AppendLine("Made by `marlow api` from the engine's document reader; write it again, do not edit.");
        foreach (var group in GameComponentTypes().GroupBy(t => t.Namespace ?? ""))
        {
            text.AppendLine();
            text.AppendLine($"## {group.Key}");
            foreach (var type in group)
            {
                text.AppendLine();
                text.AppendLine($"### {type.Name}");
                text.AppendLine();
                text.AppendLine($"`\"type\": \"{type.FullName}\"`{(type.BaseType is { } b && b != typeof(Component) && b != typeof(Behaviour) ? $" (a {b.Name})" : "")}");
                var fields = DocumentSchema.FieldsOf(type);
                if (fields.Count == 0)
                {
                    text.AppendLine();
                    text.AppendLine("No stored fields.");
                    continue;
                }

                text.AppendLine();
                text.AppendLine("| field | value |");
                text.AppendLine("| --- | --- |");
                foreach (var field in fields)
                {
                    text.AppendLine($"| `{field.Key}` | {field.Value.Replace("|", "\\|")} |");
                }
            }
        }

        return text.ToString();
    }
}
