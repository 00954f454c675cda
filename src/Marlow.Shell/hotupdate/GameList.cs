using System.Text.Json;

namespace Marlow.Shell.HotUpdate;

/// <summary>"gamelist.json": the game modules. Member names are exact and case-sensitive; other members are skipped.</summary>
public sealed class GameList
{
    public List<GameItem> gameitem = [];

    /// <summary>Parses the document; malformed JSON or a member of the wrong type fails with <see cref="JsonException"/>.</summary>
    public static GameList ToObject(string jsonStr) =>
        (JsonSerializer.Deserialize(jsonStr, ManifestJsonContext.Default.GameList) ?? throw ManifestJson.Null("game list")).Normalized();

    /// <summary>The first module with that id, or null.</summary>
    public GameItem? GetGameItem(int pkID) => gameitem.FirstOrDefault(g => g.id == pkID);

    /// <summary>The document as JSON without indentation.</summary>
    public override string ToString() => JsonSerializer.Serialize(this, ManifestJsonContext.Default.GameList);

    internal GameList Normalized()
    {
        gameitem = gameitem == null ? [] : gameitem.Where(g => g != null).Select(g => g.Normalized()).ToList();
        return this;
    }
}
