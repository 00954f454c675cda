using System.Collections.Concurrent;
using Marlow.Engine.Assets;

namespace Marlow.Engine.Rendering;

/// <summary>
/// The drawing programs materials name. Both back ends draw every material with one program (the texture
/// tinted by "_Color", then the "_FillPhase"/"_FillColor" and "_GrayPhase" stages), so a shader here is that
/// program under a name, with the properties it reads and the values a material made with it starts with:
/// "Sprites/Default" and "UI/Default" draw plainly, "Sprites/Gray" greyed ("_GrayPhase" 1) and "Sprites/Fill"
/// as a white silhouette ("_FillPhase" 1). <see cref="Find"/> knows only these.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly string[] ReadProperties = ["_MainTex", Material.ColorProperty, RenderMaterial.FillPhaseProperty, RenderMaterial.FillColorProperty, RenderMaterial.GrayPhaseProperty];
    private static readonly Shader[] BuiltIn =
    [
        new("Sprites/Default", []),
        new("UI/Default", []),
        new("Sprites/Gray", [(RenderMaterial.GrayPhaseProperty, 1f)]),
        new("Sprites/Fill", [(RenderMaterial.FillPhaseProperty, 1f)]),
    ];

    private Shader(string name, (string Property, float Value)[] defaults)
    {
        Name = name;
        Defaults = defaults;
    }

    /// <summary>The plain shader, which materials made without one use.</summary>
    public static Shader Default => BuiltIn[0];

    /// <summary>Every back end draws it.</summary>
    public bool IsSupported => true;

    /// <summary>Number properties a material made with it starts with.</summary>
    internal (string Property, float Value)[] Defaults { get; }

    /// <summary>The shader of that name, or none.</summary>
    public static Shader? Find(string name) => Array.Find(BuiltIn, s => s.Name == name);

    /// <summary>A number standing for a property name, the same for the same name for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Ids.GetOrAdd(name, static (_, ids) => ids.Count + 1, Ids);
    }

    public int GetPropertyCount() => ReadProperties.Length;

    /// <summary>The name of the property at <paramref name="index"/> (from 0).</summary>
    public string GetPropertyName(int index) =>
        (uint)index < (uint)ReadProperties.Length ? ReadProperties[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"shader '{Name}' has {ReadProperties.Length} properties (from 0)");

    /// <summary>The index of a property the program reads, or -1.</summary>
    public int FindPropertyIndex(string name) => Array.IndexOf(ReadProperties, name);

    public override string ToString() => $"shader {Name}";
}
