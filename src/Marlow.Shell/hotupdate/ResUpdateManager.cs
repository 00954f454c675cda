using System.Collections;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// The update pipeline: brings the local copy of the downloadable content up to date before the game starts.
/// A small state machine of stages, each a routine on the main thread: on the first start it copies and
/// unpacks the archive shipped with the application, at every start it fetches the server's manifests, wipes
/// the cache when the server asks, lets the download engine fetch the base module's changed files and finally
/// hands over to module loading. Every stage change is sent as event 7000 for the loading screen, and the
/// download engine's events are relayed from its queue to the event bus every frame.
/// </summary>
public sealed partial class ResUpdateManager : Behaviour
{
    /// <summary>Owner name of the pipeline's registrations on the event bus.</summary>
    public const string EventOwner = "ResUpdate";

    /// <summary>Preference set to "1" once the first-start copy has completed.</summary>
    public const string FirstUnZipKey = "itor_FirstUnZipSuc";

    /// <summary>Preference holding the last seen clear-cache text.</summary>
    public const string ClearCacheKey = "clearCache";

    /// <summary>Shown while a manifest or a file download is being retried.</summary>
    public const string DownloadErrorPrompt = "Downloading error...";

    /// <summary>How much of a fetched manifest's text the log line keeps.</summary>
    internal const int LoggedManifestCharacters = 2000;

    private Dictionary<UpdateType, Func<IEnumerator>>? _stages;
    private bool _initialised;

    // Set once this run has fetched and stored four good manifests.
    private bool _manifestsFetched;

    /// <summary>The component on the manager object, once created.</summary>
    public static ResUpdateManager? Instance { get; private set; }

    /// <summary>Run when the base module is loaded; set by module loading.</summary>
    public LoadEndCallFunc? firstLoadCallFunc;

    public string localAppVersion = "1";

    /// <summary>"resVersion" of the last "version.json".</summary>
    public string netResVersion = "1.0.0";

    public string appVersion = "1";

    public string hotfixVersion1 = "0";

    public string hotfixVersion2 = "1";

    /// <summary>Text of "netVersion" of the last "version.json".</summary>
    public string netVersion = "1";

    /// <summary>The last check wiped the cache.</summary>
    public bool isClearCache;

    public UpdateType loadStage = UpdateType.none;

    /// <summary>Time-out of a manifest request, seconds.</summary>
    public int timeOut = 20;

    /// <summary>Pause before fetching the manifests again after a failure, seconds.</summary>
    public int loadFileFaildWaitTime = 1;

    /// <summary>The last manifest request failed.</summary>
    public bool loadFileFaild;

    /// <summary>The manifests, in fetch order.</summary>
    public string[] loadingFileName = [.. ManifestNames.All];

    protected override void Awake()
    {
        Instance = this;
        _stages = new Dictionary<UpdateType, Func<IEnumerator>>
        {
            [UpdateType.skipFilesOperation] = SkipFilesOperation,
            [UpdateType.firstCopyZip] = FirstCopyZip,
            [UpdateType.firstUnZip] = FirstUnZip,
            [UpdateType.firstLoadFiles] = FirstLoadFiles,
            [UpdateType.loadFiles] = LoadFiles,
            [UpdateType.checkUpdate] = CheckUpdate,
            [UpdateType.extractFiles] = ExtractFiles,
            [UpdateType.downLoad] = DownLoad,
            [UpdateType.loadingWait] = LoadingWait,
            [UpdateType.loadSucess] = LoadSucess,
        };
        InitModuleLoading();
    }

    /// <summary>Starts the pipeline; it runs once per process, so later calls are ignored.</summary>
    public void Init()
    {
        if (_initialised)
        {
            Log.Warning("ResUpdateManager.Init: the update pipeline has already started");
            return;
        }

        _initialised = true;
        if (Engine.Storage.Preferences.GetString(FirstUnZipKey) != "1" && (AppConfig.LuaBundleMode || AppConfig.ResBundleMode))
        {
            loadStage = UpdateType.firstCopyZip;
        }
        else
        {
            loadStage = UpdateType.loadFiles;
            // Without the login configuration's manager no hotfix counts as installed.
            if (!AppConfig.isResUpdate || LoginConfigMgr.Instance?.CheckHotfixVersion() == true)
            {
                Log.Info("#########################本地热更版本和服务器配置热更版本相同，直接跳过热更步骤!");
                loadStage = UpdateType.skipFilesOperation;
            }
        }

        ResDownLoadManager.Instance.Init();
        NexStep();
    }

    /// <summary>Announces <see cref="loadStage"/> (event 7000) and starts its routine.</summary>
    public void NexStep()
    {
        Log.Info("Res_UpdateStatus!!!!!!!!!!!!!!!!!!!!!!!!!!");
        GameEvent.SendEvent((int)GameEventType.Res_UpdateStatus, loadStage);
        if (_stages != null && _stages.TryGetValue(loadStage, out var stage))
        {
            StartRoutine(stage());
        }
    }

    /// <summary>Handler of event 7004: the download is over, so the pipeline finishes.</summary>
    public void OverUpdate(object[] args)
    {
        GameEvent.RemoveEvent(EventOwner);
        loadStage = UpdateType.loadSucess;
        NexStep();
    }

    /// <summary>
    /// Runs the update again from the manifests, with its stages on the loading screen, and loads the lobby at
    /// its end: what repairs a damaged or missing lobby file found when the lobby is opened.
    /// </summary>
    internal void RunUpdateAgain()
    {
        Log.Info("ResUpdateManager: the update runs again");
        GameEvent.RemoveEvent(EventOwner);
        Next(UpdateType.loadFiles);
    }

    /// <summary>2 while the download engine has the module queued, 1 when it needs an update, otherwise 0.</summary>
    public int GetDownLoadStatus(int productId)
    {
        if (ResDownLoadManager.Instance.IsDownLoading(productId))
        {
            return 2;
        }

        return LoadConfigFiles.CheckNeedUpdate(productId) ? 1 : 0;
    }

    /// <summary>Asks the download engine to download the module's update list.</summary>
    public void AddDownLoadModule(int productId) => ResDownLoadManager.Instance.AddDownLoadModule(productId);

    protected override void Update() => RelayNotifications();

    protected override void OnDestroy()
    {
        EndModuleLoading();
        if (ResDownLoadManager.HasInstance)
        {
            ResDownLoadManager.Instance.Abort();
        }

        GameEvent.RemoveEvent(EventOwner);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    // Moves to the next stage from inside a stage routine.
    private void Next(UpdateType stage)
    {
        loadStage = stage;
        NexStep();
    }
}
