using System.Diagnostics;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.App;

/// <summary>
/// Application services: platform, version, the installed, per-user and packaged-content locations,
/// opening URLs in the desktop's handler, and quitting. Values come from <see cref="Settings.Current"/>
/// and follow it when it is replaced. Paths use "/" and carry no trailing separator.
/// </summary>
public static class Application
{
    /// <summary>Schemes <see cref="OpenURL"/> hands to the desktop; anything else could start programs.</summary>
    public static readonly IReadOnlyList<string> OpenableSchemes = ["http", "https", "file", "mailto"];

    private static readonly object Gate = new();
    private static AppPaths? _paths;
    private static int _quitRequested;
    private static int _connectionLimit = 10;

    /// <summary>Raised once, with the exit code, when game code asks to quit; the host ends the frame loop.</summary>
    public static event Action<int>? QuitRequested;

    /// <summary>The platform in force: the setting "engine.platform" when set, else the desktop player.</summary>
    public static RuntimePlatform Platform => Paths.Platform;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    /// <summary>The application's version text (setting "engine.version").</summary>
    public static string Version => Settings.Current.GetString("engine.version", "1.0.0");

    /// <summary>The product name (setting "engine.productName"); names the per-user data folder.</summary>
    public static string ProductName => Paths.ProductName;

    /// <summary>The application identifier (setting "engine.identifier").</summary>
    public static string Identifier => Settings.Current.GetString("engine.identifier", "com.marlow.game");

    /// <summary>Where the application is installed (setting "engine.installDirectory", else the executable's folder).</summary>
    public static string DataPath => Paths.Install;

    /// <summary>The per-user writable data directory; created on first use.</summary>
    public static string PersistentDataPath => Paths.EnsurePersistent();

    /// <summary>The per-user data directory that <paramref name="settings"/> name, without creating it.</summary>
    public static string PersistentDataPathFor(Settings settings) =>
        ReferenceEquals(settings, Settings.Current) ? Paths.Persistent : new AppPaths(settings).Persistent;

    /// <summary>Read-only content packaged with the application: the "streaming" folder beside the executable.</summary>
    public static string StreamingAssetsPath => Paths.Streaming;

    /// <summary>A per-user scratch directory the operating system may clear.</summary>
    public static string TemporaryCachePath => Paths.Temporary;

    /// <summary>
    /// How many connections the HTTP facility opens to one host at a time. Start-up code sets it; the HTTP
    /// helpers read it when they create their clients.
    /// </summary>
    public static int ConnectionLimitPerHost
    {
        get => Volatile.Read(ref _connectionLimit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref _connectionLimit, value);
        }
    }

    /// <summary>Whether <see cref="Quit"/> has been called.</summary>
    public static bool IsQuitting => Volatile.Read(ref _quitRequested) != 0;

    /// <summary>Starts the program the process runs under (tests replace it to watch what would be started).</summary>
    internal static Func<ProcessStartInfo, bool> StartProcess { get; set; } = DesktopUrlOpener.Start;

    /// <summary>
    /// Opens a URL with the desktop's handler (browser, mail program, file manager). Only http, https, file
    /// and mailto URLs are opened; others are refused with a warning. Returns whether the opener started.
    /// </summary>
    public static bool OpenURL(string url)
    {
        // The scheme must be written out: a bare path parses as a file URL and would open a local program.
        var text = url?.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme) ||
            !text!.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"OpenURL refused (only {string.Join(", ", OpenableSchemes)} URLs are opened): {url}");
            return false;
        }

        var start = DesktopUrlOpener.CreateStartInfo(text);
        try
        {
            return StartProcess(start);
        }
        catch (Exception e)
        {
            Log.Error($"OpenURL could not start '{start.FileName}' for {uri.Scheme} URL: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to end the application after the current frame; later calls do nothing.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (Interlocked.Exchange(ref _quitRequested, 1) != 0)
        {
            return;
        }

        Log.Info($"application quit requested (exit code {exitCode})");
        QuitRequested?.Invoke(exitCode);
    }

    /// <summary>Clears the quit request (for hosts that restart the loop and for tests).</summary>
    internal static void ResetQuit() => Volatile.Write(ref _quitRequested, 0);

    private static AppPaths Paths
    {
        get
        {
            var settings = Settings.Current;
            var paths = Volatile.Read(ref _paths);
            if (paths != null && ReferenceEquals(paths.Source, settings))
            {
                return paths;
            }

            lock (Gate)
            {
                if (_paths == null || !ReferenceEquals(_paths.Source, settings))
                {
                    _paths = new AppPaths(settings);
                }

                return _paths;
            }
        }
    }

    /// <summary>The locations and platform computed from one settings object.</summary>
    private sealed class AppPaths
    {
        private string? _persistentEnsured;

        public AppPaths(Settings source)
        {
            Source = source;
            Platform = ParsePlatform(source.GetString("engine.platform"));
            ProductName = NonEmpty(source.GetString("engine.productName"), "marlow");
            Install = Normalize(NonEmpty(source.GetString("engine.installDirectory"), AppContext.BaseDirectory));
            Streaming = Normalize(NonEmpty(source.GetString("engine.streamingDirectory"), Path.Combine(Install, "streaming")));
            Persistent = Normalize(NonEmpty(source.GetString("engine.dataDirectory"), DefaultUserDirectory(ProductName)));
            Temporary = Normalize(Path.Combine(Path.GetTempPath(), ProductName));
        }

        public Settings Source { get; }

        public RuntimePlatform Platform { get; }

        public string ProductName { get; }

        public string Install { get; }

        public string Streaming { get; }

        public string Persistent { get; }

        public string Temporary { get; }

        public string EnsurePersistent()
        {
            if (_persistentEnsured == null)
            {
                Directory.CreateDirectory(Persistent);
                _persistentEnsured = Persistent;
            }

            return Persistent;
        }

        private static RuntimePlatform ParsePlatform(string text)
        {
            if (string.IsNullOrWhiteSpace(text))
            {
                return RuntimePlatform.DesktopPlayer;
            }

            if (Enum.TryParse<RuntimePlatform>(text.Trim(), ignoreCase: true, out var platform) && Enum.IsDefined(platform))
            {
                return platform;
            }

            Log.Warning($"engine.platform '{text}' is not a known platform; using {RuntimePlatform.DesktopPlayer}");
            return RuntimePlatform.DesktopPlayer;
        }

        // XDG_DATA_HOME (or ~/.local/share) on Linux, Application Support on macOS, LocalAppData on Windows.
        private static string DefaultUserDirectory(string productName) =>
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), productName);

        private static string NonEmpty(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value;

        private static string Normalize(string path) =>
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)).Replace('\\', '/');
    }
}
