using System.Text.Json;
using Marlow.Tools.NewGame;
using Marlow.Tools.Packing;

namespace Marlow.Tools.Tests.NewGame;

public sealed class NewGameFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "marlow-tests", "new-" + Guid.NewGuid().ToString("N"));

    private string Folder => Path.Combine(_root, "game");

    [Fact]
    public void TheNewFolderPacksWithoutAProblemOrAWarning()
    {
        NewGameFolder.Write(Folder);

        var result = new Packer(new PackOptions(Folder, Path.Combine(_root, "out"), ContentFolder.Key)).Pack();

        Assert.Empty(result.Warnings);
        Assert.Equal(["framework.asset3d", "lobby.asset3d", "lobby_scenes.asset3d", "lobby_ui.asset3d"], result.Files.Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheReadmeExplainsEachFileAndTheEditorSettingsPointAtTheAnnotations()
    {
        var written = NewGameFolder.Write(Folder);

        var readme = File.ReadAllText(Path.Combine(Folder, "README.md"));
        foreach (var file in written.Where(f => !f.StartsWith(NewGameFolder.ApiFolder + "/", StringComparison.Ordinal) && f != "README.md"))
        {
            Assert.Contains($"`{file}`", readme, StringComparison.Ordinal);
        }

        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, NewGameFolder.EditorSettingsFile)));
        var library = Assert.Single(settings.RootElement.GetProperty("workspace.library").EnumerateArray()).GetString()!;
        Assert.True(File.Exists(Path.Combine(Folder, library, "host.lua")));
        Assert.True(File.Exists(Path.Combine(Folder, library, "lpeg.lua")));
    }

    [Theory]
    [InlineData("a file in it")]
    [InlineData("a file of that name")]
    public void AFolderThatIsNotNewOrEmptyIsLeftAlone(string kind)
    {
        Directory.CreateDirectory(_root);
        var mine = kind == "a file in it" ? Path.Combine(Folder, "notes.txt") : Folder;
        Directory.CreateDirectory(Path.GetDirectoryName(mine)!);
        File.WriteAllText(mine, "mine");
        var error = new StringWriter();

        var code = NewCommand.Run(Folder, TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.StartsWith("marlow new: ", error.ToString(), StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(mine));
        Assert.False(File.Exists(Path.Combine(Folder, "modules.json")));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary folder cleaning.
        }
    }
}
