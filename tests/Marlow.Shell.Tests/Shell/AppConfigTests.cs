using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Tests.Shell;

[Collection(RunAlone.Name)]
public sealed class AppConfigTests
{
    private const string Unsupported = "Unspport System!";

    public static TheoryData<RuntimePlatform> AllPlatforms => [.. Enum.GetValues<RuntimePlatform>()];

    [Theory]
    [MemberData(nameof(AllPlatforms))]
    public void DataPathEndsWithOneSlashAndOsDirIsAndroidEverywhere(RuntimePlatform platform)
    {
        using var env = new ShellEnvironment(platform, "proj/Assets");

        var expected = platform == RuntimePlatform.OSXEditor ? env.Root.Replace('\\', '/') + "/proj/marlow/" : env.Persistent + "/marlow/";
        Assert.Equal(expected, AppConfig.DataPath);
        Assert.False(AppConfig.DataPath.EndsWith("//", StringComparison.Ordinal));
        Assert.Equal("Android", AppConfig.OsDir);
        Assert.Equal(1, AppConfig.GetCurrentPlat());
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "jar:file://{0}!/assets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "{0}/Raw/")]
    [InlineData(RuntimePlatform.DesktopPlayer, "{0}/StreamingAssets/")]
    [InlineData(RuntimePlatform.WindowsEditor, "{0}/StreamingAssets/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "{0}/StreamingAssets/")]
    public void AppContentPathFollowsThePlatform(RuntimePlatform platform, string form)
    {
        using var env = new ShellEnvironment(platform);

        Assert.Equal(string.Format(form, env.Install), AppConfig.AppContentPath());
    }

    [Fact]
    public void LuaAssetsDirIsComputedOnceAndIgnoresLaterDebugModeChanges()
    {
        using var env = new ShellEnvironment(RuntimePlatform.Android);

        var first = AppConfig.LuaAssetsDir;
        AppConfig.DebugMode = false;

        Assert.Equal(env.Install + "/Lua/", first);
        Assert.Equal(first, AppConfig.LuaAssetsDir);
    }

    [Fact]
    public void LuaAssetsDirOutsideDebugModeIsBelowTheCache()
    {
        using var env = new ShellEnvironment(RuntimePlatform.Android);
        AppConfig.DebugMode = false;

        Assert.Equal(AppConfig.DataPath + "/lua/", AppConfig.LuaAssetsDir);
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.OSXEditor, false)]
    public void AppDataPathMapsThePlayerDataFolderBackOnWindows(RuntimePlatform platform, bool mapped)
    {
        using var env = new ShellEnvironment(platform, "marlow/App/PC/marlow_Data");

        var expected = mapped ? env.Root.Replace('\\', '/') + "/marlow" : env.Install;
        Assert.Equal(expected, AppConfig.AppDataPath);
        Assert.Equal(env.Install + "/FrameWork", AppConfig.FrameworkRoot);
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer, true, false, "file:///{data}")]
    [InlineData(RuntimePlatform.Android, false, true, "file:///{data}")]
    [InlineData(RuntimePlatform.DesktopPlayer, false, false, "{data}")]
    [InlineData(RuntimePlatform.WindowsPlayer, false, false, "{data}")]
    [InlineData(RuntimePlatform.WebGLPlayer, false, false, "{data}")]
    [InlineData(RuntimePlatform.Android, false, false, "jar:file://{cwd}/StreamingAssets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, false, "jar:file://{cwd}/StreamingAssets/")]
    public void RelativePathFollowsTheModesAndPlatform(RuntimePlatform platform, bool debug, bool update, string form)
    {
        using var env = new ShellEnvironment(platform);
        AppConfig.DebugMode = debug;
        AppConfig.UpdateMode = update;

        var expected = form.Replace("{data}", AppConfig.DataPath).Replace("{cwd}", Directory.GetCurrentDirectory().Replace('\\', '/'));
        Assert.Equal(expected, AppConfig.GetRelativePath());

        // Cached at the first call.
        AppConfig.DebugMode = !debug;
        AppConfig.UpdateMode = !update;
        Assert.Equal(expected, AppConfig.GetRelativePath());
    }

    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, "/StreamingAssetsIOS/StreamingAssets")]
    [InlineData(RuntimePlatform.OSXPlayer, "/StreamingAssetsIOS/StreamingAssets")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/StreamingAssetsIOS/StreamingAssets")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/StreamingAssets")]
    [InlineData(RuntimePlatform.DesktopPlayer, "/StreamingAssets")]
    [InlineData(RuntimePlatform.WindowsEditor, "/StreamingAssets")]
    [InlineData(RuntimePlatform.WebGLPlayer, "/StreamingAssets")]
    [InlineData(RuntimePlatform.Android, "/StreamingAssetsAndroid/StreamingAssets")]
    [InlineData(RuntimePlatform.LinuxPlayer, null)]
    [InlineData(RuntimePlatform.LinuxEditor, null)]
    public void StreamingAssetsTargetPathPerPlatform(RuntimePlatform platform, string? suffix)
    {
        using var env = new ShellEnvironment(RuntimePlatform.DesktopPlayer, "proj/Assets");
        using var log = new LogCapture();

        var path = AppConfig.GetStreamingAssetsTargetPathByPlatform(platform);

        if (suffix == null)
        {
            Assert.Equal("", path);
            Assert.Equal(1, log.Count(LogLevel.Info, Unsupported));
        }
        else
        {
            Assert.Equal(env.Root.Replace('\\', '/') + "/proj" + suffix, path);
            Assert.Empty(log.Entries);
        }
    }

    [Fact]
    public void StreamingAssetsTargetPathIsCachedButAnUnsupportedPlatformRetriesEveryTime()
    {
        using var env = new ShellEnvironment(RuntimePlatform.LinuxPlayer, "proj/Assets");
        using (var log = new LogCapture())
        {
            Assert.Equal("", AppConfig.StreamingAssetsTargetPath);
            Assert.Equal("", AppConfig.StreamingAssetsTargetPath);
            Assert.Equal(4, log.Count(LogLevel.Info, Unsupported));
        }

        env.UsePlatform(RuntimePlatform.Android);
        var first = AppConfig.StreamingAssetsTargetPath;
        env.UsePlatform(RuntimePlatform.Android);
        var fresh = AppConfig.StreamingAssetsTargetPath;
        Assert.Equal(fresh, first);
        Assert.EndsWith("/StreamingAssetsAndroid/StreamingAssets", first, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer, "/WindowsStreamingAssets/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/WindowsStreamingAssets/")]
    [InlineData(RuntimePlatform.WindowsEditor, "/WindowsStreamingAssets/")]
    [InlineData(RuntimePlatform.WebGLPlayer, "/WindowsStreamingAssets/")]
    [InlineData(RuntimePlatform.Android, "/AndroidStreamingAssets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/IOSStreamingAssets/")]
    [InlineData(RuntimePlatform.OSXEditor, "/IOSStreamingAssets/")]
    [InlineData(RuntimePlatform.OSXPlayer, "/IOSStreamingAssets/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "")]
    public void WebUrlFragmentPerPlatformLogsOnceWhenFound(RuntimePlatform platform, string fragment)
    {
        using var env = new ShellEnvironment(platform);
        using var log = new LogCapture();

        Assert.Equal(fragment, AppConfig.WebUrl);
        Assert.Equal(fragment, AppConfig.WebUrl);

        var computations = fragment.Length == 0 ? 2 : 1;
        Assert.Equal(computations, log.Count(LogLevel.Info, "fileUrl : "));
        Assert.Equal(fragment.Length == 0 ? 2 : 0, log.Count(LogLevel.Info, Unsupported));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true)]
    [InlineData(RuntimePlatform.DesktopPlayer, false, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, false)]
    [InlineData(RuntimePlatform.WindowsEditor, true, false)]
    [InlineData(RuntimePlatform.OSXPlayer, true, false)]
    public void InitSetsTheModesOfThePlatform(RuntimePlatform platform, bool debug, bool update)
    {
        using var env = new ShellEnvironment(platform);
        Assert.True(AppConfig.DebugMode);
        Assert.False(AppConfig.UpdateMode);

        AppConfig.Init();

        Assert.Equal(debug, AppConfig.DebugMode);
        Assert.Equal(update, AppConfig.UpdateMode);
    }

    [Fact]
    public void ScrambleKeyAndHeadComeFromTheSettings()
    {
        using var env = new ShellEnvironment();

        Assert.Equal(ShellEnvironment.TestKey, new string(AppConfig.EncryptKey));
        Assert.Equal(3, AppConfig.EncryptHead.Length);
    }

    [Theory]
    [InlineData("shell.encryptKey", "")]
    [InlineData("shell.encryptKey", "fifteen-chars!!")]
    [InlineData("shell.encryptKey", "seventeen-chars!!")]
    [InlineData("shell.encryptKey", "sixteen-chars-\u00e9!")]
    [InlineData("shell.encryptHead", "AK")]
    public void ABadScrambleSettingFailsNamingTheSettingButNotTheKey(string key, string value)
    {
        using var env = new ShellEnvironment();
        env.Set(key, value);

        var error = Assert.Throws<SettingsException>(() => key.EndsWith("Key", StringComparison.Ordinal) ? AppConfig.EncryptKey : AppConfig.EncryptHead);

        Assert.Contains(key, error.Message, StringComparison.Ordinal);
        if (value.Length > 0)
        {
            Assert.DoesNotContain(value, error.Message, StringComparison.Ordinal);
        }
    }
}
