using System.Text.Json;

namespace Marlow.Shell.HotUpdate;

/// <summary>One file entry of a module in "gamelist.json".</summary>
public sealed class FileDetail
{
    /// <summary>1 = a bundle of Lua scripts; anything else = a resource bundle.</summary>
    public int lua;

    /// <summary>The file's bare name.</summary>
    public string name = "";

    /// <summary>Parses one entry; malformed JSON or a member of the wrong type fails with <see cref="JsonException"/>.</summary>
    public static FileDetail ToObject(string jsonStr) =>
        (JsonSerializer.Deserialize(jsonStr, ManifestJsonContext.Default.FileDetail) ?? throw ManifestJson.Null("file entry")).Normalized();

    /// <summary>The entry as JSON without indentation.</summary>
    public override string ToString() => JsonSerializer.Serialize(this, ManifestJsonContext.Default.FileDetail);

    internal FileDetail Normalized()
    {
        name ??= "";
        return this;
    }
}
