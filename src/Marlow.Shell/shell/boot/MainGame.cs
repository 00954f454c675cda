using System.Collections;
using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using Marlow.Shell.Analytics;
using Marlow.Shell.Device;
using Marlow.Shell.Gestures;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Net;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell;

/// <summary>
/// The boot component of the start scene, the first shell code that runs. When created it fixes the
/// process-wide settings, copies its own settings into the app and game settings, creates the managers,
/// starts analytics and scales the canvases; on its first frame it asks the server for the login
/// configuration, retrying twice one second apart and then asking the user, and hands the answer to the gate.
/// Its settings come from the start scene; "shell.boot.&lt;field&gt;" settings override them.
/// </summary>
public partial class MainGame : Behaviour
{
    /// <summary>The owner name of the boot's event handlers.</summary>
    public const string OwnerName = "MainGame";

    /// <summary>The prefix of the settings that override the scene's values ("shell.boot.isResUpdate", ...).</summary>
    public const string SettingsPrefix = "shell.boot.";

    internal const int ConnectionLimit = 100;
    internal const int AutomaticAttempts = 3;
    internal const int ConfigRequestTimeout = 3;
    internal const float PipelineDelayWithoutUpdate = 2f;
    internal const string InitDoneLine = "游戏初始化Init    结束~~~~~~~~~~~~~~~~~~~~~~~~~~~~";
    internal const string RetryDialogMessage = "連接中斷，請確認網路狀況後，再次嘗試。";
    internal const string RetryDialogTitle = "提示";
    internal const string RetryDialogConfirm = "OK";

    /// <summary>The UI canvases the boot scales: main, normal, upper, third and system layers.</summary>
    public static readonly IReadOnlyList<string> CanvasNames = ["Canvas", "CanvasNormal", "CanvasUp", "CanvasThird", "CanvasSys"];

    /// <summary>Seconds before an automatic repeat of the configuration request.</summary>
    public int waitRequestTime = 1;

    /// <summary>Attempt counter of the configuration request; never reset.</summary>
    public int loginURLCount = 1;

    public bool isConnectNetWork;

    /// <summary>The server selection; 0 (the code's default) selects no URL, so the start scene sets it.</summary>
    public NetType netType;

    public bool useLuaABMode;

    public bool useResABMode;

    /// <summary>Hot update on; also decides whether the configuration is requested at all.</summary>
    public bool isResUpdate = true;

    public bool isOpenLogin = true;

    /// <summary>The two-finger gesture reader, polled every frame.</summary>
    [NotSerialized]
    public TouchInput? touchInput;

    /// <summary>The two-button gesture reader, polled every frame on desktop platforms (they have a mouse).</summary>
    [NotSerialized]
    public MouseInput? mouseInput;

    protected override void Awake()
    {
        touchInput = new TouchInput();
        mouseInput = new MouseInput();
        GameEvent.RegisterEvent(OwnerName, GameEventType.Weihu_finish, CheckGameStatus);
        HttpTransport.MaxConnectionsPerHost = ConnectionLimit;
        Application.ConnectionLimitPerHost = ConnectionLimit;
        EngineTime.TargetFrameRate = AppConfig.GameFrameRate;
        Screen.SleepTimeout = Screen.NeverSleep;
        ApplySettingOverrides(Settings.Current);
        GameConfig.serverNetType = netType;
        AppConfig.LuaBundleMode = useLuaABMode;
        AppConfig.ResBundleMode = useResABMode;
        AppConfig.isConnectNetWork = isConnectNetWork;
        AppConfig.isResUpdate = isResUpdate;
        AppConfig.isOpenLogin = isOpenLogin;
        Multiple.InitValueDic();
        GameManager.Instance.Init();
        AnalyticsBoot.Start(Settings.Current, new GameEventAnalyticsEvents());
        CanvasScale();
        Log.Info(InitDoneLine);
    }

    protected override void Start()
    {
        // The lobby's scene replaces the start scene; the boot stays to read the lobby's gestures.
        SceneObject.MarkSurvivesSceneChange();
        GetLoginUrlData();
    }

    protected override void Update()
    {
        var step = EngineTime.DeltaTime;
        touchInput?.OnUpdate(step);
        if (!Application.IsMobilePlatform)
        {
            mouseInput?.OnUpdate(step);
        }
    }

    protected override void OnDestroy() => GameEvent.RemoveEvent(OwnerName);

    /// <summary>
    /// Asks for the login configuration; without hot update, starts the update pipeline two seconds later
    /// instead and requests nothing. Also the entry back from the maintenance dialog.
    /// </summary>
    public void GetLoginUrlData()
    {
        if (!isResUpdate)
        {
            StartRoutine(StartPipelineLater());
            return;
        }

        SendConfigRequest();
    }

    /// <summary>Completion of the configuration request, whatever its outcome.</summary>
    public void HttpPostRequest(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            return;
        }

        if (request.Result != HttpRequestResult.Success)
        {
            Log.Error("Error HttpPost: " + request.Error);
            StartRoutine(RetryConfigRequest());
            return;
        }

        DeviceUtil.Instance.SDKRequestIDEA();
        var text = request.DownloadHandler?.Text ?? "";
        Log.Info("Success HttpPost: " + text);
        var config = GameManager.Ready(LoginConfigMgr.Instance, "reading the login configuration");
        if (config == null || !config.ParseForBoot(text))
        {
            return;
        }

        Log.Info("LoginConfigMgr.Instance.Parse Over");
        GameManager.Ready(DeviceInteract.Instance, "start-up step report 0")?.SendStartStep(0);
        CheckGameStatus();
    }

    /// <summary>The decision after a configuration arrived (also the handler of <see cref="GameEventType.Weihu_finish"/>); the arguments are ignored.</summary>
    public void CheckGameStatus(params object[] args)
    {
        if (GameManager.Ready(LoginConfigMgr.Instance, "the login gate") is { } gate)
        {
            ApplyGate(gate);
        }
    }

    /// <summary>Writes the screen's <see cref="CanvasMatch"/> into the scalers of the five UI canvases.</summary>
    public void CanvasScale()
    {
        var match = CanvasMatch(Screen.Width, Screen.Height);
        foreach (var name in CanvasNames)
        {
            var scaler = SceneObject.Find(name)?.GetComponent<CanvasScaler>();
            if (scaler == null)
            {
                Log.Warning($"CanvasScale: no canvas scaler on a scene object named \"{name}\"");
                continue;
            }

            scaler.MatchWidthOrHeight = match;
        }
    }

    /// <summary>
    /// The canvas scalers' width-or-height match for a screen: 1 (fit height) when the whole number of
    /// 720-pixel columns exceeds the whole number of 1280-pixel rows, else 0 (fit width). The quotients are
    /// truncated before they are compared, not the ratios.
    /// </summary>
    public static float CanvasMatch(int width, int height) => width / 720 > height / 1280 ? 1f : 0f;

    private void SendConfigRequest()
    {
        var manager = WebRequestManager.Instance;
        if (manager == null || manager.IsDestroyed)
        {
            Log.Error("boot: the WebRequestManager is missing, so the login configuration cannot be requested");
            return;
        }

        var url = GameConfig.requstUrl;
        Log.Info("HttpPost: " + url);
        manager.StartRoutine(WebRequestManager.GetBoundedText(url, HttpPostRequest, ConfigRequestTimeout, ShellSettings.ReadMaxConfigurationBytes(Settings.Current)));
    }

    /// <summary>Two silent repeats <see cref="waitRequestTime"/> apart, then the dialog at every later failure.</summary>
    private IEnumerator RetryConfigRequest()
    {
        var n = loginURLCount;
        loginURLCount = n + 1;
        if (n + 1 <= AutomaticAttempts)
        {
            yield return new WaitForSeconds(waitRequestTime);
            SendConfigRequest();
            yield break;
        }

        GameManager.Ready(CSUIManager.Instance, "the dialog that repeats the configuration request")
            ?.OpenUpdataDialog(RetryDialogMessage, SendConfigRequest, null, RetryDialogTitle, RetryDialogConfirm, "", 1);
    }

    private IEnumerator StartPipelineLater()
    {
        yield return new WaitForSeconds(PipelineDelayWithoutUpdate);
        GameManager.Ready(ResUpdateManager.Instance, "starting the update pipeline")?.Init();
    }

    /// <summary>"shell.boot.&lt;field&gt;" settings win over the values the start scene gave.</summary>
    private void ApplySettingOverrides(Settings settings)
    {
        var selection = settings.GetString(SettingsPrefix + nameof(netType)).Trim();
        if (selection.Length > 0)
        {
            if (Enum.TryParse<NetType>(selection, ignoreCase: false, out var parsed))
            {
                netType = parsed;
            }
            else
            {
                Log.Warning($"{SettingsPrefix}{nameof(netType)} '{selection}' is not a server selection (a NetType name or number); keeping {netType}");
            }
        }

        isConnectNetWork = settings.GetBool(SettingsPrefix + nameof(isConnectNetWork), isConnectNetWork);
        useLuaABMode = settings.GetBool(SettingsPrefix + nameof(useLuaABMode), useLuaABMode);
        useResABMode = settings.GetBool(SettingsPrefix + nameof(useResABMode), useResABMode);
        isResUpdate = settings.GetBool(SettingsPrefix + nameof(isResUpdate), isResUpdate);
        isOpenLogin = settings.GetBool(SettingsPrefix + nameof(isOpenLogin), isOpenLogin);
    }
}
