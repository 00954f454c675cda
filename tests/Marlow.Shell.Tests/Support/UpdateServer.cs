using System.Collections.Concurrent;
using System.Security.Cryptography;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.HotUpdate;
using Marlow.Tools.Server;
using Marlow.Tools.Server.Faults;

namespace Marlow.Shell.Tests.HotUpdate.Support;

/// <summary>One request as the development server logged it when it finished.</summary>
internal sealed record ServedRequest(string Method, string Path, int Status, string? Range, string? Fault)
{
    public string FileName => Path[(Path.LastIndexOf('/') + 1)..];
}

/// <summary>
/// The development server on 127.0.0.1:0 over a temporary content folder, serving hotfix version
/// <see cref="Version"/>, with its fault injector and the log of every request it answered.
/// </summary>
internal sealed class UpdateServer : IAsyncDisposable
{
    public const string Version = "7";

    private readonly ConcurrentQueue<ServedRequest> _requests = new();
    private readonly Action<LogEntry> _onLog;

    private UpdateServer(DevServer server, string root)
    {
        Server = server;
        Root = root;
        _onLog = OnLog;
        Log.MessageReceived += _onLog;
    }

    public DevServer Server { get; }

    /// <summary>The content folder; the served version lives in <see cref="VersionRoot"/>.</summary>
    public string Root { get; }

    public string VersionRoot => Path.Combine(Root, Version);

    /// <summary>The server record's "hotFix" base URL.</summary>
    public string HotfixBase => Server.Urls.Hotfix;

    /// <summary>The update base as the login configuration makes it: base + version + "/".</summary>
    public string HotfixUrl => HotfixBase + Version + "/";

    public FaultInjector Faults => Server.Faults;

    public static async Task<UpdateServer> StartAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "marlow-tests", "update-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, Version, "Android"));
        var options = new DevServerOptions
        {
            Port = 0,
            ContentDirectory = root,
            LoginModelFile = "devserver.login.json",
            LoginPaths = ["/maintain/maintain.json"],
            UpdatePath = "/hotfix/",
            ReportPath = "/report/step",
            ApiPath = "/api/",
            AdminPath = "/admin",
            MaxEnvelopeBytes = 1 << 20,
            MaintenanceWindowMinutes = 60,
        };
        return new UpdateServer(await DevServer.StartAsync(options), root);
    }

    /// <summary>Publishes a content file and returns its file-list record (real MD5, size).</summary>
    public FileItem AddFile(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(VersionRoot, "Android", name), bytes);
        return new FileItem(name, Convert.ToHexString(MD5.HashData(bytes)), bytes.Length);
    }

    public FileItem AddFile(string name, int size, int seed) => AddFile(name, Bytes(size, seed));

    public void WriteManifest(string name, string text) => File.WriteAllText(Path.Combine(VersionRoot, name), text);

    public void DeleteManifest(string name) => File.Delete(Path.Combine(VersionRoot, name));

    public byte[] Published(string name) => File.ReadAllBytes(Path.Combine(VersionRoot, "Android", name));

    /// <summary>A resource bundle named <paramref name="name"/> holding one asset of repeatable pseudo-random content: a file the module loader can open.</summary>
    public static byte[] Bundle(string name, int size, int seed) =>
        new Marlow.Engine.Bundles.ResourceBundleWriter(name).Add("Assets/ResProject/data/" + name + ".bytes", Bytes(size, seed)).ToArray();

    /// <summary>Repeatable pseudo-random content.</summary>
    public static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Every request answered so far, in the order the server finished them.</summary>
    public IReadOnlyList<ServedRequest> Requests => _requests.ToArray();

    /// <summary>Requests for one file name (manifest or content file).</summary>
    public IReadOnlyList<ServedRequest> RequestsFor(string fileName) => Requests.Where(r => r.FileName == fileName).ToArray();

    /// <summary>
    /// Waits until at least <paramref name="count"/> requests for the name are logged: the server writes its
    /// line just after the answer, so the client may be a moment ahead.
    /// </summary>
    public IReadOnlyList<ServedRequest> WaitForRequests(string fileName, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (RequestsFor(fileName).Count < count && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        return RequestsFor(fileName);
    }

    public void ClearRequests() => _requests.Clear();

    /// <summary>Waits until no request line has been added for 100 ms, so the log holds every finished answer.</summary>
    public IReadOnlyList<ServedRequest> Settle()
    {
        var count = -1;
        while (count != _requests.Count)
        {
            count = _requests.Count;
            Thread.Sleep(100);
        }

        return Requests;
    }

    public async ValueTask DisposeAsync()
    {
        Log.MessageReceived -= _onLog;
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow shutdown; the temp folder is cleaned by the system.
        }
    }

    // "devserver: GET /hotfix/7/Android/a.bin 206 4000B 1.2ms range=bytes=1000- fault=Reset#3"
    private void OnLog(LogEntry entry)
    {
        const string prefix = "devserver: ";
        if (!entry.Message.StartsWith(prefix, StringComparison.Ordinal))
        {
            return;
        }

        var parts = entry.Message[prefix.Length..].Split(' ');
        if (parts.Length < 4 || !int.TryParse(parts[2], out var status) || !parts[1].StartsWith(Server.Options.UpdatePath.TrimEnd('/') + "/", StringComparison.Ordinal))
        {
            return;
        }

        string? Field(string key) => parts.FirstOrDefault(p => p.StartsWith(key, StringComparison.Ordinal))?[key.Length..];
        _requests.Enqueue(new ServedRequest(parts[0], parts[1], status, Field("range="), Field("fault=")));
    }
}
