using Marlow.Engine.Configuration;
using Marlow.Engine.Storage;

namespace Marlow.Engine.Tests.Storage;

[Collection(RunAlone.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly Settings _saved = Settings.Current;
    private readonly TempDirectory _dir = new();

    public PreferencesTests()
    {
        Preferences.Close();
        Settings.Current = Settings.FromJson($$$"""{"engine":{"dataDirectory":"{{{_dir.Path.Replace("\\", "/")}}}"}}""");
    }

    public void Dispose()
    {
        Preferences.Close();
        Settings.Current = _saved;
        _dir.Dispose();
    }

    [Fact]
    public void TheProcessStoreLivesInTheDataDirectoryAndReopens()
    {
        Preferences.SetString("Firebase_Token", "tok");
        Preferences.SetInt("ClientHotFixVersionKey", 12);
        Preferences.Save();
        Assert.Equal(_dir.File("preferences.db"), Preferences.Store.FilePath);

        Preferences.Close();
        Assert.Equal("tok", Preferences.GetString("Firebase_Token"));
        Assert.Equal(12, Preferences.GetInt("ClientHotFixVersionKey"));
        Assert.True(Preferences.HasKey("Firebase_Token"));
        Preferences.DeleteKey("Firebase_Token");
        Assert.False(Preferences.HasKey("Firebase_Token"));
    }

    [Fact]
    public void AnUnreadableFileIsMovedAsideAndAFreshStoreStarts()
    {
        var junk = new byte[8192];
        Random.Shared.NextBytes(junk);
        File.WriteAllBytes(_dir.File("preferences.db"), junk);

        Preferences.SetInt("k", 1);
        Preferences.Save();

        var aside = Directory.GetFiles(_dir.Path, "preferences.db.unreadable-*");
        Assert.Equal(junk, File.ReadAllBytes(Assert.Single(aside)));
        Assert.Equal(1, Preferences.GetInt("k"));
    }
}
