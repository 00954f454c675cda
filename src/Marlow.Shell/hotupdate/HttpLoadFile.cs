using Marlow.Shell.Net;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Downloads one file over HTTP in <see cref="TaskCount"/> parallel byte ranges (tasks), each on its own
/// thread into a part file beside the target, and joins the parts into <see cref="SaveFilePath"/> on a
/// merge thread once every task has finished. A tool for the Lua game; a loader is used once.
/// <para>
/// Events: <see cref="AllFinished"/> (every thread is running, not the file complete) and the start-up
/// <see cref="Error"/> are raised on the caller's thread inside <see cref="DownLoad"/>; <see cref="SubFinished"/>,
/// a task's <see cref="Error"/> and a merge's <see cref="Error"/> happen on worker threads and are raised on the
/// main thread at the start of a later frame. <see cref="IsMerged"/> turns true once the complete file is in
/// place; the target appears only then, under its name, by a rename.
/// </para>
/// </summary>
public sealed partial class HttpLoadFile
{
    public const string NoError = "No Error!";

    /// <summary>Bytes read and copied at a time by the tasks and the merge.</summary>
    internal const int ChunkSize = 40960;

    internal const string ProbeFailure = "无法连接目标地址,原因";
    internal const string StartFailure = "开始多线程任务下载出错：";
    internal const string MergeFailure = "合并任务文件出错，原因：";

    private const int TaskRunning = 0;
    private const int TaskFinished = 1;
    private const int TaskFailed = 2;

    private static readonly Lazy<HttpClient> SharedClient = new(DownloadHttp.CreateClient);

    // Task threads and the merge thread meet here: each task end pulses it.
    private readonly object _taskEnded = new();
    private int _started;
    private string _errMsg = "";
    private int[] _taskStates = [];
    private string[] _taskFiles = [];
    private long[] _taskStarts = [];
    private long[] _taskSizes = [];
    private long _fileSize = -1;
    private volatile bool _isMerged;

    public HttpLoadFile(string sourceUrl, int taskCount, string saveFilePath)
    {
        SourceUrl = sourceUrl ?? "";
        TaskCount = taskCount;
        SaveFilePath = saveFilePath ?? "";
    }

    public string SourceUrl { get; set; }

    /// <summary>Number of tasks (byte ranges downloaded in parallel); at least 1.</summary>
    public int TaskCount { get; set; }

    /// <summary>The target file; its folder also holds the part files while the download runs.</summary>
    public string SaveFilePath { get; set; }

    /// <summary>Set by <see cref="DownLoad"/>: true once every thread was started.</summary>
    public bool IsFinish { get; private set; }

    /// <summary>The latest error message ("" before any).</summary>
    public string ErrMsg
    {
        get => Volatile.Read(ref _errMsg);
        private set => Volatile.Write(ref _errMsg, value);
    }

    /// <summary>Per task, whether it has received its whole range (a snapshot).</summary>
    public bool[] IsFinishList
    {
        get
        {
            var states = _taskStates;
            var finished = new bool[states.Length];
            for (var i = 0; i < states.Length; i++)
            {
                finished[i] = Volatile.Read(ref states[i]) == TaskFinished;
            }

            return finished;
        }
    }

    /// <summary>Per task, its part file: the target's path + "." + index + ".part".</summary>
    public string[] TaskFileList => (string[])_taskFiles.Clone();

    /// <summary>Per task, the first byte of its range.</summary>
    public long[] TaskStartList => (long[])_taskStarts.Clone();

    /// <summary>Per task, its range's length minus one (-1: an empty range, finished without a request).</summary>
    public long[] TaskSizeList => (long[])_taskSizes.Clone();

    /// <summary>The size the server announced (-1 before the probe).</summary>
    public long FileSize => Interlocked.Read(ref _fileSize);

    /// <summary>Whether the complete file is at <see cref="SaveFilePath"/> (the part files are gone then).</summary>
    public bool IsMerged => _isMerged;

    /// <summary>A failure: of the start (in <see cref="DownLoad"/>), of one task (its index), or of the merge (index = task count).</summary>
    public event EventHandler<HttpLoadFileEventArgs>? Error;

    /// <summary>One task has received its whole range (raised once per task).</summary>
    public event EventHandler<HttpLoadFileEventArgs>? SubFinished;

    /// <summary>Every task thread and the merge thread are running (raised in <see cref="DownLoad"/>, before any <see cref="SubFinished"/>).</summary>
    public event EventHandler<HttpLoadFileEventArgs>? AllFinished;

    /// <summary>Part file of task <paramref name="index"/> of a download into <paramref name="saveFilePath"/>.</summary>
    public static string PartFileName(string saveFilePath, int index) =>
        saveFilePath + "." + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part";

    /// <summary>
    /// Asks the server for the file's size (blocking, bounded by the "shell.http.blockingTimeoutMs" setting),
    /// splits it into the task ranges and starts the task threads and the merge thread. Returns true when they
    /// were started; false after an <see cref="Error"/> otherwise.
    /// </summary>
    public bool DownLoad()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1)
        {
            return StartFailed(StartFailure + "this loader has already been started; a new download needs a new loader");
        }

        LoadFileNotices.EnsureHook();
        var url = SourceUrl;
        var count = TaskCount;
        var target = SaveFilePath;
        if (count < 1)
        {
            return StartFailed(StartFailure + $"the task count is {count}; it must be at least 1");
        }

        if (string.IsNullOrWhiteSpace(target))
        {
            return StartFailed(StartFailure + "no save file path is given");
        }

        HttpTimeouts timeouts;
        long size;
        try
        {
            timeouts = HttpTimeouts.Current;
            size = Probe(url, timeouts);
        }
        catch (Marlow.Engine.Configuration.SettingsException e)
        {
            return StartFailed(StartFailure + e.Message);
        }
        catch (LoadFileException e)
        {
            return StartFailed(e.Message);
        }

        InitTaskList(size, count, target);
        var plan = new LoadPlan(url, target, count, size, _taskStarts, _taskSizes, _taskFiles, timeouts, SharedClient.Value);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var tasks = new Thread[count];
            for (var i = 0; i < count; i++)
            {
                var helper = new LoadFileHelper(this, i, plan);
                helper.Finished += OnTaskFinished;
                helper.Error += OnTaskError;
                tasks[i] = new Thread(helper.LoadTaskFile) { IsBackground = true, Name = $"HttpLoadFile task {i}" };
            }

            var merge = new Thread(() => MergeFile(plan, tasks)) { IsBackground = true, Name = "HttpLoadFile merge" };
            foreach (var task in tasks)
            {
                task.Start();
            }

            merge.Start();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or
                                      OutOfMemoryException or ThreadStateException)
        {
            return StartFailed(StartFailure + HttpFailureText.Describe(e));
        }

        IsFinish = true;
        AllFinished?.Invoke(this, plan.Args(true, NoError, count));
        return true;
    }

    /// <summary>
    /// The split: B = size / count, R = size mod count; task i covers bytes [i*B, i*B + B - 1], the last one
    /// running to the end. With fewer bytes than tasks the first tasks get empty ranges (length minus one is -1).
    /// </summary>
    internal void InitTaskList(long size, int count, string target)
    {
        Interlocked.Exchange(ref _fileSize, size);
        var n = Math.Max(0, count);
        var states = new int[n];
        var files = new string[n];
        var starts = new long[n];
        var sizes = new long[n];
        if (n > 0)
        {
            var block = size / n;
            var rest = size % n;
            for (var i = 0; i < n; i++)
            {
                files[i] = PartFileName(target, i);
                starts[i] = i * block;
                sizes[i] = block - 1 + (i == n - 1 ? rest : 0);
            }
        }

        _taskFiles = files;
        _taskStarts = starts;
        _taskSizes = sizes;
        _taskStates = states;
    }

    /// <summary>Raises a queued event; called on the main thread by <see cref="LoadFileNotices"/>.</summary>
    internal void Raise(LoadFileNotices.Kind kind, HttpLoadFileEventArgs args) =>
        (kind == LoadFileNotices.Kind.SubFinished ? SubFinished : Error)?.Invoke(this, args);

    private bool StartFailed(string message)
    {
        IsFinish = false;
        ErrMsg = message;
        Error?.Invoke(this, LoadPlan.Args(SourceUrl, SaveFilePath, TaskCount, false, message, TaskCount));
        return false;
    }

    /// <summary>A GET whose answer headers give the size; the body is not read.</summary>
    private static long Probe(string url, HttpTimeouts timeouts)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new LoadFileException(ProbeFailure + $"\"{url}\" is not an http or https URL");
        }

        using var answer = new CancellationTokenSource(timeouts.BlockingMs);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        try
        {
            using var response = SharedClient.Value.Send(request, HttpCompletionOption.ResponseHeadersRead, answer.Token);
            if (!response.IsSuccessStatusCode)
            {
                throw new LoadFileException(ProbeFailure + $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            return response.Content.Headers.ContentLength
                ?? throw new LoadFileException($"{url} cannot be split into byte ranges: the server gives no content length");
        }
        catch (OperationCanceledException) when (answer.IsCancellationRequested)
        {
            throw new LoadFileException(ProbeFailure + $"no answer from {uri.Authority} within {timeouts.BlockingMs} ms");
        }
        catch (HttpRequestException e)
        {
            throw new LoadFileException(ProbeFailure + HttpFailureText.Describe(e));
        }
    }

    private void OnTaskFinished(object? sender, HttpLoadFileEventArgs e)
    {
        Volatile.Write(ref _taskStates[e.TaskIndex], TaskFinished);
        LoadFileNotices.Post(this, LoadFileNotices.Kind.SubFinished, e);
        PulseTaskEnded();
    }

    private void OnTaskError(object? sender, HttpLoadFileEventArgs e)
    {
        ErrMsg = e.ErrMsg;
        Volatile.Write(ref _taskStates[e.TaskIndex], TaskFailed);
        LoadFileNotices.Post(this, LoadFileNotices.Kind.Error, e);
        PulseTaskEnded();
    }

    private void PulseTaskEnded()
    {
        lock (_taskEnded)
        {
            Monitor.PulseAll(_taskEnded);
        }
    }
}
