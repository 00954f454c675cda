using System.Text.Json;

namespace Marlow.Shell.HotUpdate;

/// <summary>One game module of "gamelist.json": its files in load order, Lua package and scene.</summary>
public sealed class GameItem
{
    /// <summary>The module id; module 1 is the base module loaded at start.</summary>
    public int id;

    /// <summary>The scene opened once the module's bundles are loaded; empty for none.</summary>
    public string loadscene = "";

    /// <summary>The module's Lua package directory.</summary>
    public string luapackage = "";

    public List<FileDetail> file = [];

    /// <summary>Parses one module; malformed JSON or a member of the wrong type fails with <see cref="JsonException"/>.</summary>
    public static GameItem ToObject(string jsonStr) =>
        (JsonSerializer.Deserialize(jsonStr, ManifestJsonContext.Default.GameItem) ?? throw ManifestJson.Null("module")).Normalized();

    /// <summary>The first file entry whose name equals <paramref name="fileName"/> exactly, or null.</summary>
    public FileDetail? GetFileInfo(string fileName) => file.FirstOrDefault(f => f.name == fileName);

    /// <summary>The module as JSON without indentation.</summary>
    public override string ToString() => JsonSerializer.Serialize(this, ManifestJsonContext.Default.GameItem);

    // JSON nulls become empty values, so readers never meet null members or null entries.
    internal GameItem Normalized()
    {
        loadscene ??= "";
        luapackage ??= "";
        file = file == null ? [] : file.Where(f => f != null).Select(f => f.Normalized()).ToList();
        return this;
    }
}
