using System.Diagnostics;
using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Tests.App;

[Collection(RunAlone.Name)]
public sealed class ApplicationTests : IDisposable
{
    private readonly Settings _saved = Settings.Current;
    private readonly Func<ProcessStartInfo, bool> _savedStart = Application.StartProcess;
    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        Settings.Current = _saved;
        Application.StartProcess = _savedStart;
        Application.ResetQuit();
        Screen.ResetForTests();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("", RuntimePlatform.DesktopPlayer, false, false)]
    [InlineData("Android", RuntimePlatform.Android, true, false)]
    [InlineData("iphoneplayer", RuntimePlatform.IPhonePlayer, true, false)]
    [InlineData(" WindowsEditor ", RuntimePlatform.WindowsEditor, false, true)]
    [InlineData("OSXEditor", RuntimePlatform.OSXEditor, false, true)]
    [InlineData("WindowsPlayer", RuntimePlatform.WindowsPlayer, false, false)]
    [InlineData("Playstation", RuntimePlatform.DesktopPlayer, false, false)]
    [InlineData("42", RuntimePlatform.DesktopPlayer, false, false)]
    public void PlatformComesFromTheSetting(string setting, RuntimePlatform platform, bool mobile, bool editor)
    {
        Use($$$"""{"engine":{"platform":"{{{setting}}}"}}""");
        Assert.Equal((platform, mobile, editor), (Application.Platform, Application.IsMobilePlatform, Application.IsEditor));
    }

    [Fact]
    public void PathsFollowTheSettingsAndUseForwardSlashesWithoutTrailingSeparator()
    {
        var data = _dir.File("user data") + "/";
        Use($$$"""{"engine":{"dataDirectory":"{{{data.Replace("\\", "/")}}}","installDirectory":"{{{_dir.Path.Replace("\\", "/")}}}","version":"2.3.4"}}""");

        Assert.Equal(_dir.File("user data").Replace('\\', '/'), Application.PersistentDataPath);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.Equal(_dir.Path.Replace('\\', '/'), Application.DataPath);
        Assert.Equal(Application.DataPath + "/streaming", Application.StreamingAssetsPath);
        Assert.Equal("2.3.4", Application.Version);

        Use("{}");
        Assert.EndsWith("/marlow", Application.PersistentDataPath);
        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory).Replace('\\', '/'), Application.DataPath);
        Assert.DoesNotContain('\\', Application.TemporaryCachePath);
    }

    [Theory]
    [InlineData("https://example.com/pay?a=1&b=2;rm -rf ~")]
    [InlineData("http://127.0.0.1:8080/x y")]
    [InlineData("mailto:support@example.com?subject=hi")]
    [InlineData("file:///tmp/readme.txt")]
    public void AllowedUrlsGoToTheDesktopOpenerAsOneArgument(string url)
    {
        var started = new List<ProcessStartInfo>();
        Application.StartProcess = s =>
        {
            started.Add(s);
            return true;
        };

        Assert.True(Application.OpenURL(url));
        var start = Assert.Single(started);
        Assert.False(start.UseShellExecute);
        Assert.Equal([url], start.ArgumentList);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.True(string.IsNullOrEmpty(start.Arguments));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("calc.exe")]
    [InlineData(@"C:\Windows\System32\calc.exe")]
    [InlineData("")]
    [InlineData(null)]
    public void OtherUrlsAreRefusedWithAWarning(string? url)
    {
        var warnings = new List<string>();
        void Capture(LogEntry e)
        {
            if (e.Level == LogLevel.Warning)
            {
                warnings.Add(e.Message);
            }
        }

        Application.StartProcess = _ => throw new InvalidOperationException("must not start anything");
        Log.MessageReceived += Capture;
        try
        {
            Assert.False(Application.OpenURL(url!));
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }

        Assert.Contains(warnings, w => w.StartsWith("OpenURL refused"));
    }

    [Fact]
    public void AnOpenerThatCannotStartIsReportedNotThrown()
    {
        Application.StartProcess = _ => throw new System.ComponentModel.Win32Exception("no such program");
        Assert.False(Application.OpenURL("https://example.com"));
    }

    [Fact]
    public void QuitIsRaisedOnceWithTheExitCode()
    {
        var codes = new List<int>();
        Action<int> record = codes.Add;
        Application.QuitRequested += record;
        try
        {
            Application.Quit(3);
            Application.Quit(4);
        }
        finally
        {
            Application.QuitRequested -= record;
        }

        Assert.Equal([3], codes);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void ScreenUsesTheConfiguredSizeUntilTheHostReportsOne()
    {
        Use("""{"engine":{"window":{"width":640,"height":360}}}""");
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));

        var sizes = new List<(int, int)>();
        Action<int, int> record = (w, h) => sizes.Add((w, h));
        Screen.Resized += record;
        try
        {
            Screen.SetSize(800, 600);
            Screen.SetSize(800, 600);
        }
        finally
        {
            Screen.Resized -= record;
        }

        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.Equal([(800, 600)], sizes);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(0, 10));

        Screen.SleepTimeout = Screen.NeverSleep;
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => Application.ConnectionLimitPerHost = 0);
    }

    private static void Use(string json) => Settings.Current = Settings.FromJson(json);
}
