using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell;

/// <summary>
/// Process-wide run-mode flags, build constants and every path the shell uses. Scripts read and write the
/// public members. Platform branches follow <see cref="Application.Platform"/>; the desktop player takes the
/// Windows player's branch. Paths use "/".
/// </summary>
public static class AppConfig
{
    public const int GameFrameRate = 60;
    public const bool LuaByteMode = false;
    public const string AppName = "marlow";
    public const string LuaTempDir = "Assets/LuaTemp";
    public const string ResProjectDir = "Assets/ResProject";
    public const string AppPrefix = "marlow_";
    public const string AssetDir = "StreamingAssets";

    /// <summary>File extension of resource bundle files.</summary>
    public const string ExtName = ".asset3d";
    public const bool IsEncrypt = true;

    private const string UnsupportedSystem = "Unspport System!";

    /// <summary>Development mode: picks the script directory and the form of <see cref="GetRelativePath"/>.</summary>
    public static bool DebugMode = true;

    /// <summary>Only changes the form of <see cref="GetRelativePath"/>.</summary>
    public static bool UpdateMode;

    public static bool isConnectNetWork;

    /// <summary>Scripts come from script bundles.</summary>
    public static bool LuaBundleMode;

    /// <summary>Resources come from resource bundles.</summary>
    public static bool ResBundleMode;

    /// <summary>Hot update on: the boot asks for the login configuration and the pipeline downloads.</summary>
    public static bool isResUpdate = true;

    public static bool isOpenLogin = true;

    public static bool SprotoBinMode;

    private static char[]? _encryptHead;
    private static char[]? _encryptKey;
    private static string _relativePath = "";
    private static string _luaAssetsDir = "";
    private static string _streamingAssetsTargetPath = "";
    private static string _webUrl = "";

    /// <summary>The scramble header (setting "shell.encryptHead"); only its length matters.</summary>
    public static char[] EncryptHead
    {
        get => _encryptHead ??= ShellSettings.ReadEncryptHead(Settings.Current);
        set => _encryptHead = value;
    }

    /// <summary>The script scramble's key (setting "shell.encryptKey"); must match the packer's.</summary>
    public static char[] EncryptKey
    {
        get => _encryptKey ??= ShellSettings.ReadEncryptKey(Settings.Current);
        set => _encryptKey = value;
    }

    /// <summary>The local cache root, ending with exactly one "/"; downloads live in it + "Android/".</summary>
    public static string DataPath
    {
        get
        {
            var name = AppName.ToLowerInvariant();
            if (!Application.IsMobilePlatform && Application.Platform == RuntimePlatform.OSXEditor)
            {
                // Beside the project's data folder, so the editor's cache is easy to find and wipe.
                var install = Application.DataPath;
                return install[..(install.LastIndexOf('/') + 1)] + name + "/";
            }

            return Application.PersistentDataPath + "/" + name + "/";
        }
    }

    /// <summary>The platform folder of the cache and of the update server: "Android" everywhere.</summary>
    public static string OsDir => "Android";

    /// <summary>The script directory, computed once (a later change of <see cref="DebugMode"/> does not move it).</summary>
    public static string LuaAssetsDir
    {
        get
        {
            if (_luaAssetsDir.Length == 0)
            {
                _luaAssetsDir = DebugMode ? AppDataPath + "/Lua/" : DataPath + "/lua/";
            }

            return _luaAssetsDir;
        }
    }

    /// <summary>The installed data location; on the Windows player and editor the player's data folder maps back to the project.</summary>
    public static string AppDataPath
    {
        get
        {
            var install = Application.DataPath;
            return IsWindowsPlayer(Application.Platform) || Application.Platform == RuntimePlatform.WindowsEditor
                ? install.Replace("marlow/App/PC/marlow_Data", "marlow", StringComparison.Ordinal)
                : install;
        }
    }

    public static string FrameworkRoot => Application.DataPath + "/FrameWork";

    /// <summary>The packaged-content folder of the current platform's build output, computed once.</summary>
    public static string StreamingAssetsTargetPath
    {
        get
        {
            if (_streamingAssetsTargetPath.Length == 0)
            {
                _streamingAssetsTargetPath = GetStreamingAssetsTargetPathByPlatform(Application.Platform);
                if (_streamingAssetsTargetPath.Length == 0)
                {
                    Log.Info(UnsupportedSystem);
                }
            }

            return _streamingAssetsTargetPath;
        }
    }

    /// <summary>The packaged-content URL fragment of the platform, computed once.</summary>
    public static string WebUrl
    {
        get
        {
            if (_webUrl.Length == 0)
            {
                Log.Info("fileUrl : ");
                var fragment = Application.Platform switch
                {
                    var p when IsWindowsPlayer(p) => "/WindowsStreamingAssets/",
                    RuntimePlatform.WindowsEditor or RuntimePlatform.WebGLPlayer => "/WindowsStreamingAssets/",
                    RuntimePlatform.Android => "/AndroidStreamingAssets/",
                    RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => "/IOSStreamingAssets/",
                    _ => "",
                };
                if (fragment.Length == 0)
                {
                    Log.Info(UnsupportedSystem);
                }

                _webUrl = fragment;
            }

            return _webUrl;
        }
    }

    /// <summary>Mobile platforms leave development mode and turn update mode on; the Windows player turns both off.</summary>
    public static void Init()
    {
        if (Application.IsMobilePlatform)
        {
            DebugMode = false;
            UpdateMode = true;
        }

        if (IsWindowsPlayer(Application.Platform))
        {
            DebugMode = false;
            UpdateMode = false;
        }
    }

    public static int GetCurrentPlat() => 1;

    /// <summary>
    /// Packaged read-only content: a folder, or on Android a URL into the package only the request facility
    /// reads. On the desktop the setting "engine.streamingDirectory" moves it (the player points it at the
    /// packaged content of the pack its embedded server serves).
    /// </summary>
    public static string AppContentPath() => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.DataPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + Application.DataPath + "!/assets/",
        _ when Settings.Current.GetString(StreamingDirectorySetting).Trim().Length > 0 => Application.StreamingAssetsPath + "/",
        _ => Application.DataPath + "/StreamingAssets/",
    };

    private const string StreamingDirectorySetting = "engine.streamingDirectory";

    /// <summary>The base the scripts put before relative content paths, computed at the first call.</summary>
    public static string GetRelativePath()
    {
        if (_relativePath.Length == 0)
        {
            var platform = Application.Platform;
            if (UpdateMode || DebugMode)
            {
                _relativePath = "file:///" + DataPath.Replace('\\', '/');
            }
            else if (IsWindowsPlayer(platform) || platform == RuntimePlatform.WebGLPlayer)
            {
                _relativePath = DataPath;
            }
            else
            {
                _relativePath = "jar:file://" + Directory.GetCurrentDirectory().Replace('\\', '/') + "/StreamingAssets/";
            }
        }

        return _relativePath;
    }

    /// <summary>Where a platform's build keeps its packaged content, beside the project; "" (logged) for unsupported platforms.</summary>
    public static string GetStreamingAssetsTargetPathByPlatform(RuntimePlatform platform)
    {
        var root = Application.DataPath.Replace("/Assets", "", StringComparison.Ordinal);
        switch (platform)
        {
            case RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer or RuntimePlatform.IPhonePlayer:
                return root + "/StreamingAssetsIOS/StreamingAssets";
            case var p when IsWindowsPlayer(p):
            case RuntimePlatform.WindowsEditor or RuntimePlatform.WebGLPlayer:
                return root + "/StreamingAssets";
            case RuntimePlatform.Android:
                return root + "/StreamingAssetsAndroid/StreamingAssets";
            default:
                Log.Info(UnsupportedSystem);
                return "";
        }
    }

    /// <summary>Puts every static back to its initial value (tests, and a host that restarts the shell).</summary>
    internal static void Reset()
    {
        DebugMode = true;
        UpdateMode = false;
        isConnectNetWork = false;
        LuaBundleMode = false;
        ResBundleMode = false;
        isResUpdate = true;
        isOpenLogin = true;
        SprotoBinMode = false;
        _encryptHead = null;
        _encryptKey = null;
        _relativePath = "";
        _luaAssetsDir = "";
        _streamingAssetsTargetPath = "";
        _webUrl = "";
    }

    // The desktop player stands in for the Windows desktop player in every platform branch.
    private static bool IsWindowsPlayer(RuntimePlatform platform) =>
        platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.DesktopPlayer;
}
