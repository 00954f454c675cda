using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// The lazily created download engine (<see cref="Singleton{T}.Instance"/>). It downloads the changed files of
/// game modules on one background thread, one module and one file at a time,
/// resuming partial files, checking each finished file's size (and its MD5 when the tag is one) and retrying
/// failed files. It never touches the engine: the main thread learns everything from numbered events in
/// <see cref="NotifyQueue"/>, which the update pipeline drains every frame.
/// <para>
/// Events: 7001 progress (fraction, module id, downloaded bytes, module bytes) after every read of a chunk;
/// 7002 a module begins; 7003 a module is done; 7004 nothing is left queued; 7005 a file is complete (name, tag);
/// 7006 an attempt failed and is retried after the wait; 7007 an attempt starts; 7008 too many failures in a
/// row, downloading is paused until <see cref="ResumeDownload"/>.
/// </para>
/// </summary>
public sealed partial class ResDownLoadManager : Singleton<ResDownLoadManager>
{
    private const string Separator = "________________________________________________________";

    private readonly object _initLock = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly CancellationTokenSource _abort = new();
    private volatile bool _pauseDownLoad;
    private HttpClient? _client;

    /// <summary>True once <see cref="Init"/> has run; stays true after <see cref="Abort"/>.</summary>
    public bool isDownLoadInit;

    /// <summary>The local download directory, ending with "/"; empty until <see cref="Init"/>.</summary>
    public string downLoadSavePath = "";

    /// <summary>Queued modules by id. Guarded by <see cref="lockObject"/>.</summary>
    public readonly Dictionary<int, ResDownLoadItem> resDownLoad = [];

    /// <summary>Queued module ids in the order they were added; the head is being downloaded. Guarded by <see cref="lockObject"/>.</summary>
    public readonly List<int> resDownLoadId = [];

    /// <summary>The worker thread; null before <see cref="Init"/> and after <see cref="Abort"/>.</summary>
    public Thread? downLoadThread;

    /// <summary>Idle poll and retry wait, in milliseconds.</summary>
    public int waitSleepTime = 1000;

    /// <summary>Guards the module map, the id list, <see cref="curDownLoadId"/> and the retry counter.</summary>
    public readonly object lockObject = new();

    /// <summary>The module being downloaded.</summary>
    public int curDownLoadId;

    /// <summary>Consecutive failures allowed before downloading pauses.</summary>
    public int MaxRetryCount = 3;

    /// <summary>Consecutive failed attempts; 0 after any success (pausing and resuming leave it).</summary>
    public int CurRetryCount;

    /// <summary>The wait after a failed attempt is <see cref="waitSleepTime"/> times this.</summary>
    public int RetryTimeSpace = 1;

    /// <summary>Connect time-out of a file request, milliseconds.</summary>
    public int ConnectTimeoutMs = 5000;

    /// <summary>Time-out for sending a file request and receiving the answer's headers, milliseconds.</summary>
    public int ReadWriteTimeoutMs = 5000;

    /// <summary>Longest wait for one chunk of an answer body, milliseconds.</summary>
    public int ResponseReadTimeoutMs = 3000;

    /// <summary>
    /// Whether a file's connection may serve the next file. Off: every answer's connection is closed, so no
    /// connection outlives its file (a stale one cannot fail the next file). On, many small files go faster.
    /// Taken from the setting "hotupdate.keepAlive" when the engine is made.
    /// </summary>
    public bool KeepAlive = HotUpdateSettings.ReadKeepAlive(Settings.Current);

    /// <summary>The events for the main thread, as <see cref="ResQueueItem"/>s in the order they were sent.</summary>
    public static GameQueue NotifyQueue { get; } = new();

    /// <summary>Set by the worker after too many failures in a row; cleared by <see cref="ResumeDownload"/>.</summary>
    public bool PauseDownLoad
    {
        get => _pauseDownLoad;
        set => _pauseDownLoad = value;
    }

    public string DownLoadSavePath
    {
        get => downLoadSavePath;
        set => downLoadSavePath = value;
    }

    /// <summary>
    /// Once per instance: the download directory becomes <see cref="AppConfig.DataPath"/> + "Android/" (on every
    /// platform), is created when missing, and the worker starts as a background thread.
    /// </summary>
    public void Init()
    {
        lock (_initLock)
        {
            if (isDownLoadInit)
            {
                return;
            }

            isDownLoadInit = true;
        }

        downLoadSavePath = AppConfig.DataPath + "Android" + "/";
        try
        {
            Directory.CreateDirectory(downLoadSavePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every attempt will fail and report it; the engine itself keeps running.
            Log.Error($"ResDownLoadManager: cannot create the download directory {downLoadSavePath}: {e.Message}");
        }

        _client = DownloadHttp.CreateClient(ConnectTimeoutMs);
        var thread = new Thread(DownloadThread) { IsBackground = true, Name = "ResDownLoad" };
        downLoadThread = thread;
        thread.Start();
    }

    /// <summary>
    /// Queues a module's update list (from the manifests). A module with nothing to download, or one already
    /// queued, is left alone.
    /// </summary>
    public void AddDownLoadModule(int moduleId)
    {
        var list = LoadConfigFiles.CheckUpdateList(moduleId);
        if (list == null || list.Count == 0)
        {
            return;
        }

        lock (lockObject)
        {
            if (resDownLoad.ContainsKey(moduleId) || resDownLoadId.Contains(moduleId))
            {
                return;
            }

            var item = new ResDownLoadItem();
            foreach (var file in list)
            {
                item.filesItem.Add(file);
                item.downLoadSize += file.fileSize;
            }

            resDownLoad[moduleId] = item;
            resDownLoadId.Add(moduleId);
        }

        _wake.Set();
    }

    /// <summary>Whether the module is queued or being downloaded.</summary>
    public bool IsDownLoading(int pid)
    {
        lock (lockObject)
        {
            return resDownLoad.ContainsKey(pid) || resDownLoadId.Contains(pid);
        }
    }

    /// <summary>Lets a paused engine try again (the retry button of the connection-lost dialog).</summary>
    public void ResumeDownload()
    {
        PauseDownLoad = false;
        _wake.Set();
        Log.Info(Separator + "ResumeDownload");
    }

    /// <summary>
    /// Stops the worker as soon as possible and forgets it: a transfer in progress is abandoned and its partial
    /// file stays for a later resume. The engine cannot be started again in this run.
    /// </summary>
    public void Abort()
    {
        _abort.Cancel();
        downLoadThread = null;
    }

    /// <summary>Forgets the process's instance after aborting it (a host, or a test, starting a fresh world).</summary>
    internal static void ResetInstance(TimeSpan wait)
    {
        var old = HasInstance ? Instance : null;
        ForgetInstance();
        if (old != null)
        {
            var thread = old.downLoadThread;
            old.Abort();
            thread?.Join(wait);
        }

        NotifyQueue.Clear();
    }

    // An aborted engine says nothing more: the queue and the manifests it would report to may already belong
    // to the next session of the process.
    private void Notify(int eventType, params object[] args)
    {
        if (!_abort.IsCancellationRequested)
        {
            NotifyQueue.Add(new ResQueueItem(eventType, args));
        }
    }

    private void DownloadThread()
    {
        var abort = _abort.Token;
        while (!abort.IsCancellationRequested)
        {
            try
            {
                DownloadNextModule(abort);
            }
            catch (OperationCanceledException) when (abort.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // Downloads must not stop for the rest of the run because of one unexpected fault.
                Log.Error($"ResDownLoadManager: the download worker failed and goes on in {waitSleepTime} ms: {e}");
                abort.WaitHandle.WaitOne(Math.Max(0, waitSleepTime));
            }
        }

        _hasher.Dispose();
        _inlineHash.Dispose();
        _abortLink.Dispose();
        _timer?.Dispose();
        Log.Info("ResDownLoadManager: the download worker stopped");
    }

    private void DownloadNextModule(CancellationToken abort)
    {
        int id;
        ResDownLoadItem? item;
        lock (lockObject)
        {
            if (resDownLoadId.Count == 0)
            {
                item = null;
                id = 0;
            }
            else
            {
                id = curDownLoadId = resDownLoadId[0];
                if (!resDownLoad.TryGetValue(id, out item))
                {
                    resDownLoadId.RemoveAt(0);
                    return;
                }
            }
        }

        if (item == null)
        {
            WaitForWork(waitSleepTime, abort);
            return;
        }

        Log.Info("Res Load Begin " + id + "\t Size: " + item.downLoadSize + "\t index: " + item.downLoadIndex);
        Notify((int)GameEventType.Res_BeginUpdate, id);
        while (true)
        {
            while (PauseDownLoad)
            {
                WaitForWork(100, abort);
                abort.ThrowIfCancellationRequested();
            }

            var succeeded = DownLoaingFile(id, item, abort);
            var finished = false;
            var retryWait = false;
            lock (lockObject)
            {
                abort.ThrowIfCancellationRequested();
                if (succeeded)
                {
                    CurRetryCount = 0;
                    item.downLoadIndex++;
                    if (item.GetFileItemByIndex() == null)
                    {
                        resDownLoad.Remove(id);
                        resDownLoadId.Remove(id);
                        LoadConfigFiles.MoudleUpdateFinish(id);
                        Notify((int)GameEventType.Res_EndUpdate, id);
                        Log.Info(Separator + "  break DownLoad");
                        finished = true;
                    }
                }
                else
                {
                    CurRetryCount++;
                    if (CurRetryCount > MaxRetryCount)
                    {
                        PauseDownLoad = true;
                        Notify((int)GameEventType.Res_ManualRecoverDownLoad);
                    }
                    else
                    {
                        Notify((int)GameEventType.Res_DownLoadError);
                        retryWait = true;
                    }
                }
            }

            if (finished)
            {
                break;
            }

            if (retryWait && abort.WaitHandle.WaitOne(Math.Max(0, waitSleepTime * RetryTimeSpace)))
            {
                abort.ThrowIfCancellationRequested();
            }
        }

        lock (lockObject)
        {
            if (resDownLoadId.Count == 0)
            {
                Notify((int)GameEventType.Res_OverUpdate);
            }
        }
    }

    // Sleeps, but wakes early for new work, a resume or the abort.
    private void WaitForWork(int milliseconds, CancellationToken abort)
    {
        WaitHandle.WaitAny([_wake, abort.WaitHandle], Math.Max(0, milliseconds));
        abort.ThrowIfCancellationRequested();
    }
}
