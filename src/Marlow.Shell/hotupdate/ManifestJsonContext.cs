using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marlow.Shell.HotUpdate;

/// <summary>Compiled JSON mapping of the game list records (no reflection at start-up).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameList))]
[JsonSerializable(typeof(GameItem))]
[JsonSerializable(typeof(FileDetail))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext;

internal static class ManifestJson
{
    public static JsonException Null(string what) => new($"the {what} is the JSON value null, not an object");
}
