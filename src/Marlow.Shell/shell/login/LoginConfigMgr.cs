using System.Globalization;
using System.Text.Json;
using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Storage;
using Marlow.Shell.Device;

namespace Marlow.Shell;

/// <summary>
/// Reads the server login configuration into the game settings and owns the decisions taken from it before
/// the game may update: maintenance, white list, forced application update, store review, and whether the
/// applied hotfix matches the server's. Lives on the manager object; the boot reaches it through
/// <see cref="Instance"/>. Main thread only.
/// </summary>
public sealed class LoginConfigMgr : Behaviour
{
    internal const string ForceTitle = "强更提示";
    internal const string ForceConfirm = "更新";
    internal const string ErrorTitleKey = "loginurl_title";
    internal const string ErrorMessageKey = "loginurl_dec";
    internal const string ErrorButtonKey = "try";

    private static LoginConfigMgr? instance;

    // Set by the last review decision when the application's and the iOS record's versions could not be compared.
    private bool _reviewUndecided;

    /// <summary>The manager the registry created; none before that.</summary>
    public static LoginConfigMgr? Instance => instance is { IsDestroyed: false } live ? live : null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Reads the configuration document and replaces every record and derived value in <see cref="GameConfig"/>.
    /// The whole document is checked before anything is replaced, so a refused document changes nothing.
    /// </summary>
    /// <exception cref="LoginConfigException">Not JSON, a required key missing, or a value of the wrong JSON type.</exception>
    public void Parse(string text)
    {
        var document = LoginConfigDocument.Read(text);
        CheckUpdateServer(Chosen(document.Ios, document.Android));
        GameConfig.maintain = document.Maintain;
        Apply(document.Ios, document.Android);
    }

    /// <summary>The per-platform part of <see cref="Parse"/>: both server records and what is derived from the chosen one.</summary>
    /// <exception cref="LoginConfigException">A record is missing or malformed; nothing is replaced then.</exception>
    public void ParseVersion(JsonElement root)
    {
        var (ios, android) = LoginConfigDocument.ReadRecords(root);
        CheckUpdateServer(Chosen(ios, android));
        Apply(ios, android);
    }

    /// <summary>
    /// The chosen record's update server must be a web address and its hotfix version a plain version text,
    /// since together they make <see cref="GameConfig.HotfixURL"/>, from which the update reads and downloads:
    /// a local file location or a version that climbs out of its directory is refused.
    /// </summary>
    /// <exception cref="LoginConfigException">Either is not so.</exception>
    internal static void CheckUpdateServer(IHotfixData record)
    {
        var path = record is IOSMaintain ? "Ios" : "Android";
        if (!Uri.TryCreate(record.hotfix, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            throw new LoginConfigException(path + ".hotFix", $"\"{path}.hotFix\" must be an http or https URL, not \"{ConfigJson.Shorten(record.hotfix)}\"");
        }

        var version = record.hotfixVersion;
        if (version.Length == 0 || version.Contains("..", StringComparison.Ordinal) || !version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
        {
            throw new LoginConfigException(
                path + ".hotfixVersion",
                $"\"{path}.hotfixVersion\" must be a plain version text (letters, digits, \".\", \"-\", \"_\", no \"..\"), not \"{ConfigJson.Shorten(record.hotfixVersion)}\"");
        }
    }

    /// <summary>
    /// On an iOS device: in review when the record says review and the application is newer than the store's
    /// version; never elsewhere. Versions that cannot be compared mean no review (logged).
    /// </summary>
    public void SetReviewState()
    {
        _reviewUndecided = false;
        var ios = GameConfig.iOSHotfix;
        if (Application.Platform != RuntimePlatform.IPhonePlayer || ios == null || ios.review != 1)
        {
            GameConfig.isReview = false;
            return;
        }

        var newer = IsGreater(Application.Version, ios.version, "the review state (\"Ios.version\" against the application's version)");
        _reviewUndecided = newer == null;
        GameConfig.isReview = newer == true;
    }

    /// <summary>
    /// True when this platform's required version (iOS or Android only) is set and above the application's
    /// version. Versions that cannot be compared mean no forced update here (logged).
    /// </summary>
    public bool CheckForceUpdate() => ForceUpdate() == true;

    /// <summary>
    /// The forced-update decision as the boot's gate takes it: none when the required and the application's
    /// versions cannot be compared, in which case it is logged and the configuration dialog asks again.
    /// </summary>
    internal bool? DecideForceUpdate()
    {
        var force = ForceUpdate();
        if (force == null)
        {
            OpenConfigErrorDialog();
        }

        return force;
    }

    /// <summary>
    /// Opens the one-button update dialog with the forced-update notice; its button opens the store page (when
    /// there is one) and quits. Nothing else closes it, so the game goes no further.
    /// </summary>
    public void ShowForceView()
    {
        var maintain = GameConfig.maintain;
        var required = RequiredVersion();
        var message = required == null || maintain == null ? "" : FormatNotice(maintain.forceMsg, required);
        GameManager.Ready(CSUIManager.Instance, "the forced-update dialog")
            ?.OpenUpdataDialog(message, OpenStoreAndQuit, null, ForceTitle, ForceConfirm, "", 1);
    }

    /// <summary>True when scripts have white-listed this player (<see cref="Maintain.isWhite"/> is 1).</summary>
    public bool CheckWhite() => GameConfig.maintain?.isWhite == 1;

    /// <summary>True exactly when "maintainOpen" is 1; the announced window is only shown, never consulted.</summary>
    public bool isMaintain() => GameConfig.maintain?.maintainOpen == 1;

    /// <summary>
    /// True in review, or when the applied hotfix version stored under <see cref="GameConfig.ClientHotFixVersionKey"/>
    /// equals the chosen record's version character for character (the update needs no download checks then).
    /// </summary>
    public bool CheckHotfixVersion()
    {
        if (GameConfig.isReview)
        {
            return true;
        }

        var record = GameConfig.loginVersionData;
        return record != null && string.Equals(Preferences.GetString(GameConfig.ClientHotFixVersionKey, ""), record.hotfixVersion, StringComparison.Ordinal);
    }

    /// <summary>Sets <see cref="GameConfig.IsNewPlayer"/> from the device's first-start flag, which only the first start finds set.</summary>
    public void CheckIsNew()
    {
        var key = DeviceUtil.Instance.SDKGetMacAddress() + "_IsNew";
        var isNew = Preferences.GetInt(key, 1);
        GameConfig.IsNewPlayer = isNew;
        if (isNew == 1)
        {
            Preferences.SetInt(key, 0);
            Preferences.Save();
        }
    }

    /// <summary>
    /// The boot's reader: a refused document is logged with the key at fault, the settings stay as they were,
    /// and the message dialog offers to ask for the configuration again. The same dialog stops the start when
    /// the review state cannot be decided. False when the boot goes no further.
    /// </summary>
    internal bool ParseForBoot(string text)
    {
        try
        {
            Parse(text);
        }
        catch (LoginConfigException e)
        {
            Log.Error("LoginConfigMgr: the login configuration is refused: " + e.Message);
            OpenConfigErrorDialog();
            return false;
        }

        if (_reviewUndecided)
        {
            OpenConfigErrorDialog();
            return false;
        }

        return true;
    }

    internal static MsgData ConfigErrorDialog() => new()
    {
        titleKey = ErrorTitleKey,
        msgKey = Multiple.GetTextByKey(ErrorMessageKey),
        OkKey = ErrorButtonKey,
        MsgType = 1,
        action = RequestConfigurationAgain,
    };

    private static void OpenConfigErrorDialog() =>
        GameManager.Ready(CSUIManager.Instance, "the configuration dialog")?.OpenMessageDialog(ConfigErrorDialog());

    private static void RequestConfigurationAgain()
    {
        var boot = MainGame.FindBoot();
        if (boot == null)
        {
            Log.Error("LoginConfigMgr: no boot component (MainGame) is running, so the login configuration cannot be requested again");
            return;
        }

        boot.GetLoginUrlData();
    }

    private static IHotfixData Chosen(IOSMaintain ios, AndroidMaintain android) =>
        Application.Platform == RuntimePlatform.IPhonePlayer ? ios : android;

    private void Apply(IOSMaintain ios, AndroidMaintain android)
    {
        GameConfig.iOSHotfix = ios;
        GameConfig.androidHotfix = android;
        var chosen = Chosen(ios, android);
        GameConfig.loginVersionData = chosen;
        GameConfig.HotfixURL = chosen.hotfix + chosen.hotfixVersion + "/";
        GameConfig.LoginURL = chosen.loginUrl;
        GameConfig.GrpcURL = chosen.grpcUrl;
        SetReviewState();
    }

    /// <summary>This platform's lowest allowed version; null on platforms other than iOS and Android.</summary>
    private static string? RequiredVersion()
    {
        var maintain = GameConfig.maintain;
        return Application.Platform switch
        {
            RuntimePlatform.IPhonePlayer => maintain?.forceVersionIos,
            RuntimePlatform.Android => maintain?.forceVersionAndroid,
            _ => null,
        };
    }

    // False, true, or none when a version is empty or not dotted decimal (logged).
    private static bool? ForceUpdate()
    {
        var required = RequiredVersion();
        if (string.IsNullOrEmpty(required))
        {
            return false;
        }

        var key = Application.Platform == RuntimePlatform.IPhonePlayer ? "maintain.forceVersionIos" : "maintain.forceVersionAndroid";
        return IsGreater(required, Application.Version, $"the forced update (\"{key}\" against the application's version)");
    }

    private static bool? IsGreater(string a, string b, string decision)
    {
        try
        {
            return VersionOrder.Compare(a, b) > 0;
        }
        catch (FormatException e)
        {
            Log.Error($"LoginConfigMgr: {decision} cannot be decided: {e.Message}");
            return null;
        }
    }

    private static string FormatNotice(string format, string required)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, required);
        }
        catch (FormatException)
        {
            Log.Warning("LoginConfigMgr: \"forceMsg\" is not a valid format text; it is shown as it is");
            return format;
        }
    }

    private static void OpenStoreAndQuit()
    {
        var maintain = GameConfig.maintain;
        var url = Application.Platform == RuntimePlatform.IPhonePlayer ? maintain?.iosUrl : maintain?.androidUrl;
        if (!string.IsNullOrEmpty(url))
        {
            ShellPlatform.OpenURL(url);
        }

        ShellPlatform.Quit();
    }
}
