using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marlow.Tools.Packing;

namespace Marlow.Player.Tests.Demo;

/// <summary>
/// The demo game's content folder, as shipped beside the player: it packs without problems or warnings, and
/// what its documents name exists — the assets scenes and templates refer to, the Lua modules on their
/// components, and the first-start packages in the lobby module's bundles.
/// </summary>
public sealed partial class DemoContentTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, PlayerSettings.ShippedContentFolder);

    private readonly string _output = Path.Combine(Path.GetTempPath(), "marlow-demo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_output))
        {
            Directory.Delete(_output, recursive: true);
        }
    }

    [Fact]
    public void The_demo_packs_cleanly_and_ships_nothing_so_the_first_start_downloads_the_lobby()
    {
        var result = new Packer(new PackOptions(Content, _output, "Demo-test.Key-16")).Pack();

        Assert.Empty(result.Warnings);
        Assert.Empty(result.PackagedFiles);
        var gameList = JsonNode.Parse(File.ReadAllText(Path.Combine(_output, "gamelist.json")))!["gameitem"]!.AsArray();
        var lobby = gameList.Single(m => (int)m!["id"]! == 1)!;
        var lobbyFiles = lobby["file"]!.AsArray().Select(f => (string)f!["name"]!).ToList();
        Assert.Contains("package_share.asset3d", lobbyFiles);
        Assert.Contains("package_fight.asset3d", lobbyFiles);
        Assert.Contains(gameList, m => (int)m!["id"]! == 2);
    }

    public static TheoryData<string> Documents =>
        [.. Directory.EnumerateFiles(Path.Combine(Content, "res"), "*.*", SearchOption.AllDirectories)
            .Where(p => p.EndsWith(".scene", StringComparison.Ordinal) || p.EndsWith(".prefab", StringComparison.Ordinal))
            .Select(p => Path.GetRelativePath(Content, p).Replace('\\', '/')).Order()];

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_asset_and_lua_module_a_document_names_exists(string document)
    {
        var text = File.ReadAllText(Path.Combine(Content, document));
        var drawn = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "images.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!
            ["images"]!.AsArray().Select(i => (string)i!["file"]!).ToHashSet();

        foreach (Match asset in AssetReference().Matches(text))
        {
            var source = "res/" + asset.Groups[1].Value;
            Assert.True(drawn.Contains(source) || File.Exists(Path.Combine(Content, source)), $"{document}: {source} is neither a file nor drawn");
        }

        foreach (Match module in LuaModule().Matches(text))
        {
            var name = module.Groups[1].Value;
            var path = (name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name).Replace('.', '/') + ".lua";
            Assert.True(File.Exists(Path.Combine(Content, "lua", path)), $"{document}: the component module {name} has no script lua/{path}");
        }
    }

    [GeneratedRegex("\"asset\":\\s*\"Assets/ResProject/([^\"]+)\"")]
    private static partial Regex AssetReference();

    [GeneratedRegex("\"m_LuaScriptFile\":\\s*\"([^\"]+)\"")]
    private static partial Regex LuaModule();
}
