using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Lua.Runtime;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.AdMob;
using Marlow.Shell.Device;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Net;
using Marlow.Shell.Net.Grpc;

namespace Marlow.Shell;

/// <summary>
/// The manager registry: owns the persistent scene object "GameManager" and adds every manager component to
/// it in a fixed order. Adding a component runs its creation hook at once, so the hooks run in that order too
/// (the UI manager has found its canvases before the Lua host exists). Main thread only.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    public const string gameMarName = "GameManager";

    private SceneObject? _gameMar;
    private LoginConfigMgr? _configMgr;
    private GoogleAdMobController? _googleAdMobController;
    private LuaManager? _luaMar;
    private ResUpdateManager? _resMar;
    private CSUIManager? _uiMar;
    private NetComponent? _netCompt;
    private GrpcClient? _grpcClient;
    private AsyncImageDownload? _asyncImage;
    private GameLog? _gameLog;

    /// <summary>Created on the first <see cref="Singleton{T}.Instance"/> read: finds or makes the manager object.</summary>
    public GameManager() => InitManager(gameMarName, ref _gameMar);

    /// <summary>The scene object that carries the managers.</summary>
    public SceneObject? gameManager => _gameMar;

    public LoginConfigMgr? configMgr => _configMgr;

    public GoogleAdMobController? googleAdMobController => _googleAdMobController;

    /// <summary>The UI manager (game panels and the system dialogs).</summary>
    public CSUIManager? uiMar => _uiMar;

    /// <summary>The Lua host.</summary>
    public LuaManager? luaMar => _luaMar;

    /// <summary>The update pipeline.</summary>
    public ResUpdateManager? resMar => _resMar;

    public NetComponent? netCompt => _netCompt;

    /// <summary>The init object of the game package started last; released by <c>MoudleManager.ReleaseModuleInit</c>.</summary>
    public LuaTableRef? MInitLuaTable { get; set; }

    public GrpcClient? grpcClient => _grpcClient;

    /// <summary>The image download cache.</summary>
    public AsyncImageDownload? AsyncImage => _asyncImage;

    /// <summary>The log capture (error and exception lines for the scripts).</summary>
    public GameLog? GameLog => _gameLog;

    /// <summary>
    /// Leaves a live <paramref name="objMar"/> alone; otherwise takes the active scene object named
    /// <paramref name="marName"/> as it is, or makes a new empty one that survives scene changes. A destroyed
    /// object counts as none, so a host that starts a fresh world gets a fresh manager object.
    /// </summary>
    public void InitManager(string marName, ref SceneObject? objMar)
    {
        ArgumentNullException.ThrowIfNull(marName);
        if (EngineObject.IsAlive(objMar))
        {
            return;
        }

        objMar = SceneObject.Find(marName);
        if (objMar == null)
        {
            objMar = new SceneObject(marName);
            objMar.MarkSurvivesSceneChange();
        }
    }

    /// <summary>The manager object's component of type <typeparamref name="T"/>, added when it has none.</summary>
    public T AddOnecComponent<T>()
        where T : Component
    {
        InitManager(gameMarName, ref _gameMar);
        var owner = _gameMar!;
        return owner.GetComponent<T>() ?? owner.AddComponent<T>();
    }

    /// <summary>
    /// Adds the managers in their fixed order. Each later part adds its manager at its numbered place (and
    /// keeps it in a field when the registry exposes it); the places not taken yet are marked below.
    /// </summary>
    public void Init()
    {
        _uiMar = AddOnecComponent<CSUIManager>(); // 1.
        _luaMar = AddOnecComponent<LuaManager>(); // 2.
        _resMar = AddOnecComponent<ResUpdateManager>(); // 3.
        _configMgr = AddOnecComponent<LoginConfigMgr>(); // 4.
        _netCompt = AddOnecComponent<NetComponent>(); // 5.
        _asyncImage = AddOnecComponent<AsyncImageDownload>(); // 6.
        _googleAdMobController = AddOnecComponent<GoogleAdMobController>(); // 7.
        AddOnecComponent<DeviceInteract>(); // 8.
        AddOnecComponent<WebRequestManager>(); // 9.
        _grpcClient = AddOnecComponent<GrpcClient>(); // 10.
        _gameLog = AddOnecComponent<GameLog>(); // 11.
        AddOnecComponent<ATTrackingManager>(); // 12.
    }

    /// <summary>Starts the Lua environment once the base game module is loaded (the module loader calls it).</summary>
    public void StartGame() => Ready(LuaManager.Instance, "starting the Lua game")?.InitLuaEnv();

    /// <summary>
    /// The manager <paramref name="manager"/> (a part's own instance) when it is alive; otherwise none, after a
    /// warning that <paramref name="step"/> is skipped because that manager is not there yet. Parts reach each
    /// other through the managers' instances with this: <c>GameManager.Ready(CSUIManager.Instance, "...")?.Open...</c>.
    /// </summary>
    public static T? Ready<T>(T? manager, string step)
        where T : Component
    {
        if (EngineObject.IsAlive(manager))
        {
            return manager;
        }

        Log.Warning($"{typeof(T).Name} is not there yet; {step} is skipped");
        return null;
    }
}
