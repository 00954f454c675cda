using System.Text;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Player.Embedded;
using Marlow.Tools.Packing;

namespace Marlow.Player.Tests.Support;

/// <summary>
/// The servers of the start's road, in the test process, over the shipped demo packed into a temporary
/// cache: the development server (login configuration, update files, step reports), the TCP and the gRPC
/// game servers. The player processes are pointed at it with --server. Records what the servers saw: the
/// request lines of the development server and the TCP packets received.
/// </summary>
internal sealed class RoadServer : IAsyncDisposable
{
    private readonly List<string> _requests = [];
    private readonly List<string> _packets = [];
    private readonly List<string> _grpcMessages = [];

    private RoadServer(EmbeddedServer embedded, string root)
    {
        Embedded = embedded;
        Root = root;
        Log.MessageReceived += Record;
        embedded.Grpc.Hub.MessageReceived += (_, content) =>
        {
            lock (_grpcMessages)
            {
                _grpcMessages.Add(content);
            }
        };
        embedded.Tcp.PacketReceived += (_, packet) =>
        {
            lock (_packets)
            {
                _packets.Add($"{packet.header.type} {Encoding.UTF8.GetString(packet.dataBytes)}");
            }
        };
    }

    public EmbeddedServer Embedded { get; }

    public string Root { get; }

    public string StreamingDirectory => Path.Combine(Embedded.Pack.Folder, Packer.PackagedFolder);

    /// <summary>"GET /hotfix/1.0.1-ab12cd34/files.txt 200 ..." lines, in order.</summary>
    public string[] Requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>"1001 {...}": message id and body of every packet the TCP game server received.</summary>
    public string[] Packets
    {
        get
        {
            lock (_packets)
            {
                return [.. _packets];
            }
        }
    }

    /// <summary>The texts of the messages the gRPC game server received, in order.</summary>
    public string[] GrpcMessages
    {
        get
        {
            lock (_grpcMessages)
            {
                return [.. _grpcMessages];
            }
        }
    }

    /// <summary>
    /// The arguments a player process needs to use these servers: its own data directory, the packaged content,
    /// the remote images and the analytics collector of the development server.
    /// </summary>
    public string[] PlayerArguments(string dataDirectory) =>
    [
        "--server", Embedded.LoginConfigUrl,
        "--set", "engine.dataDirectory=" + dataDirectory,
        "--set", "engine.streamingDirectory=" + StreamingDirectory,
        "--set", "shell.cdnAssetUrl=" + Embedded.Server.Urls.Cdn,
        "--set", "analytics.collectorUrl=" + Embedded.Server.Urls.Analytics,
    ];

    public static async Task<RoadServer> StartAsync()
    {
        var root = Directory.CreateTempSubdirectory("marlow-road-").FullName;
        var settings = Settings.Load(overrides: ["player.packCacheDirectory=" + Path.Combine(root, "cache")]);
        return new RoadServer(await EmbeddedServer.StartAsync(settings, TextWriter.Null), root);
    }

    /// <summary>The request lines seen since <paramref name="from"/> (a count of earlier lines).</summary>
    public string[] RequestsSince(int from) => Requests.Skip(from).ToArray();

    public async ValueTask DisposeAsync()
    {
        Log.MessageReceived -= Record;
        await Embedded.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }

    private void Record(LogEntry entry)
    {
        const string prefix = "devserver: ";
        if (entry.Message.StartsWith(prefix + "GET ", StringComparison.Ordinal) || entry.Message.StartsWith(prefix + "POST ", StringComparison.Ordinal))
        {
            lock (_requests)
            {
                _requests.Add(entry.Message[prefix.Length..]);
            }
        }
    }
}
