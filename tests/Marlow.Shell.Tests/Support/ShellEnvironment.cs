using System.Text.Json.Nodes;
using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Storage;

namespace Marlow.Shell.Tests.Support;

/// <summary>
/// A fresh installation per test: temporary install and data directories, settings naming them and a
/// platform, the shell's settings, an empty preference store, and the shell's process-wide state reset.
/// </summary>
internal sealed class ShellEnvironment : IDisposable
{
    public const string TestKey = "k3Y-f0r.T3sts!!x";

    private readonly Settings _saved = Settings.Current;
    private RuntimePlatform _platform;

    /// <param name="root">An installation folder to use instead of a new temporary one (a child process joining its parent's).</param>
    public ShellEnvironment(RuntimePlatform platform = RuntimePlatform.DesktopPlayer, string installFolder = "install", string? root = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "marlow-tests", "shell-" + Guid.NewGuid().ToString("N"));
        Install = Path.Combine(Root, installFolder).Replace('\\', '/');
        Persistent = Path.Combine(Root, "user").Replace('\\', '/');
        Directory.CreateDirectory(Install);
        Directory.CreateDirectory(Persistent);
        UsePlatform(platform);
    }

    public string Root { get; }

    /// <summary>The installed data location.</summary>
    public string Install { get; }

    /// <summary>The per-user writable data directory.</summary>
    public string Persistent { get; }

    /// <summary>Extra settings applied over the test defaults (dotted key to JSON value).</summary>
    public Dictionary<string, JsonNode?> Extra { get; } = [];

    /// <summary>The cache root as the shell computes it.</summary>
    public string DataPath => AppConfig.DataPath;

    /// <summary>The download directory.</summary>
    public string DownloadDirectory => AppConfig.DataPath + "Android/";

    /// <summary>Switches platform (and re-applies <see cref="Extra"/>), as a new process would see it.</summary>
    public void UsePlatform(RuntimePlatform platform)
    {
        _platform = platform;
        Preferences.Close();
        var settings = Settings.FromJson($$"""
            {
              "engine": { "platform": "{{platform}}", "installDirectory": "{{Install}}", "dataDirectory": "{{Persistent}}" },
              "shell": {
                "encryptKey": "{{TestKey}}", "encryptHead": "AKL", "loginConfigUrl": "",
                "hosts": { "test101": "in101.test", "test102": "in102.test", "test103": "in103.test", "testOut": "out.test", "asset": "asset.test" }
              }
            }
            """);
        foreach (var (key, value) in Extra)
        {
            settings.Set(key, value?.DeepClone());
        }

        Settings.Current = settings;
        ShellProcess.Reset();
    }

    public void Set(string key, JsonNode? value)
    {
        Extra[key] = value;
        UsePlatform(_platform);
    }

    /// <summary>Closes the preference store as a process end would; the next use reopens it.</summary>
    public static void Restart() => Preferences.Close();

    public void Dispose()
    {
        Preferences.Close();
        Settings.Current = _saved;
        ShellProcess.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }
}
