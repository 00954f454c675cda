using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using static Marlow.Shell.MainGame;

namespace Marlow.Shell;

/// <summary>
/// The server selection, the login configuration URL and what the login configuration fills in (server
/// records, maintenance record, update base URL, review flag). Scripts read and write the public members;
/// members the shell itself does not read are kept for them.
/// </summary>
public static class GameConfig
{
    /// <summary>Server selection; the boot component overwrites it with its own setting.</summary>
    public static NetType serverNetType = NetType.net_Test_Out;

    public static bool isReview;

    public static string GrpcURL = "";

    /// <summary>Base URL of the update files: the chosen record's hotfix URL, its hotfix version and "/".</summary>
    public static string HotfixURL = "";

    public static string HotfixAsk = "1";

    /// <summary>Store page the update-version panel opens; set by scripts.</summary>
    public static string updateUrl = "";

    public static string ClientHotFixVersion = "";

    /// <summary>Preference key of the applied hotfix version.</summary>
    public static string ClientHotFixVersionKey = "ClientHotFixVersionKey";

    /// <summary>JSON request payloads are encrypted.</summary>
    public static bool MessageEncryp = true;

    public static int IsNewPlayer;

    public static string LoginURL = "";

    public static int HotfixVersion;

    public static string CdnConfigUrl = "";

    private static string? _cdnAssetUrl;

    /// <summary>
    /// Prefix of image download URLs (the image cache appends paths such as "/banner/a.png"): the setting
    /// "shell.cdnAssetUrl" until scripts set it.
    /// </summary>
    public static string CdnAssetUrl
    {
        get => _cdnAssetUrl ??= Settings.Current.GetString(ShellSettings.CdnAssetUrl);
        set => _cdnAssetUrl = value ?? "";
    }

    public static int configVersion;

    public static int reviewConfigVersion;

    public static int assetVersion;

    public static string configPath = "/config/";

    public static string assetPath = "/upload/book-app/";

    public static string webAddress = "";

    /// <summary>Destination directory of the threaded archive copy.</summary>
    public static string dir = "";

    /// <summary>Source URL prefix of the threaded archive copy.</summary>
    public static string adir = "";

    /// <summary>The server record chosen for this platform.</summary>
    public static IHotfixData? loginVersionData { get; set; }

    public static IOSMaintain? iOSHotfix { get; set; }

    public static AndroidMaintain? androidHotfix { get; set; }

    public static Maintain? maintain { get; set; }

    /// <summary>The login configuration URL of <see cref="serverNetType"/>, computed at every read.</summary>
    public static string requstUrl => LoginConfigUrl.Resolve(serverNetType, Settings.Current, DateTime.Now);

    /// <summary>Puts every static back to its initial value (tests, and a host that restarts the shell).</summary>
    internal static void Reset()
    {
        serverNetType = NetType.net_Test_Out;
        loginVersionData = null;
        isReview = false;
        GrpcURL = "";
        iOSHotfix = null;
        androidHotfix = null;
        maintain = null;
        HotfixURL = "";
        HotfixAsk = "1";
        updateUrl = "";
        ClientHotFixVersion = "";
        ClientHotFixVersionKey = "ClientHotFixVersionKey";
        MessageEncryp = true;
        IsNewPlayer = 0;
        LoginURL = "";
        HotfixVersion = 0;
        CdnConfigUrl = "";
        _cdnAssetUrl = null;
        configVersion = 0;
        reviewConfigVersion = 0;
        assetVersion = 0;
        configPath = "/config/";
        assetPath = "/upload/book-app/";
        webAddress = "";
        dir = "";
        adir = "";
    }
}
