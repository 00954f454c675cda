namespace Marlow.Engine.Serialization;

/// <summary>
/// The names of the template and scene document format, shared by reader and writer.
/// <code>
/// { "format": "marlow.template", "version": 1, "root": OBJECT }
/// { "format": "marlow.scene", "version": 1, "name": "MainGame", "objects": [ OBJECT, ... ] }
/// OBJECT    = { "name": "Canvas", "active": true, "tag": "Untagged", "layer": 0, "id": 1,
///               "components": [ COMPONENT, ... ], "children": [ OBJECT, ... ] }
/// COMPONENT = { "type": "Marlow.Engine.Objects.Transform", "id": 2, "fields": { "localPosition": [0, 0, 0] } }
/// </code>
/// Only "name" (objects) and "type" (components) are required. Field values follow the field's type:
/// numbers, strings, booleans, enums by name (or number), vectors and rectangles as number arrays,
/// quaternions as [x, y, z, w] (or Euler degrees [x, y, z]), colours as "#RRGGBB[AA]" or [r, g, b, a],
/// lists as arrays, nested data as objects, references to objects and components of the same document as
/// { "ref": id }, assets as { "asset": "path" }, and null. A sprite may instead be named by its atlas,
/// { "atlas": "icons", "sprite": "star" }: it is asked for through <see cref="Assets.SpriteAtlasManager"/> once
/// the document is built (see <see cref="AtlasSpriteBindings"/>). Comments and trailing commas are allowed.
/// </summary>
public static class DocumentFormat
{
    public const string Template = "marlow.template";
    public const string Scene = "marlow.scene";
    public const int Version = 1;

    public const string TemplateExtension = ".prefab";
    public const string SceneExtension = ".scene";
}
