using Grpc.Core;
using Grpc.Net.Client;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Net.Grpc;

/// <summary>
/// The game's gRPC message stream: one long-lived bidirectional call of <c>GameClient/sendMessage</c> carrying
/// text messages. The scripts start and stop it and send texts; what arrives, and every gRPC failure, is queued
/// from the gRPC layer's threads and raised on the event bus on the main thread, once per frame
/// (<see cref="GameEventType.G_GrpcReviceMessage"/> to <see cref="GameEventType.G_GrpcLogoutError"/>).
/// </summary>
public sealed class GrpcClient : Behaviour
{
    /// <summary>How long the receive loop pauses after the stream ended or failed.</summary>
    public static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(100);

    public GrpcChannel? channel;
    public GameClient.GameClientClient? client;
    public AsyncDuplexStreamingCall<clientMessage, clientMessage>? msgStream;
    public readonly GameQueue notifyQueue = new();

    private volatile bool isActive;

    // Cancelled by StopClient so that a receive loop in its pause ends at once.
    private volatile CancellationTokenSource _stopping = new();
    private Task _receiveLoop = Task.CompletedTask;

    // The request stream takes one write at a time; each write waits for the one before it.
    private Task _writes = Task.CompletedTask;

    /// <summary>The client the registry created; none before that.</summary>
    public static GrpcClient? Instance { get; private set; }

    /// <summary>True between <see cref="StartClient"/> and <see cref="StopClient"/>.</summary>
    public bool IsActive => isActive;

    /// <summary>The bus the events go to.</summary>
    public GameEventBase Events { get; set; } = GameEvent.Bus;

    /// <summary>
    /// Opens the channel to <paramref name="chaturl"/> (host and port; "http://" or "https://" is put in front
    /// by the credentials when it has no scheme) and the call, with <paramref name="header"/> as call headers
    /// in the map's order. A gRPC failure is logged and queued as <see cref="GameEventType.G_GrpcLoginError"/>.
    /// </summary>
    public void StartClient(string chaturl, ChannelCredentials credentials, IDictionary<string, string>? header = null)
    {
        ArgumentNullException.ThrowIfNull(chaturl);
        ArgumentNullException.ThrowIfNull(credentials);
        ReleaseCall();
        isActive = true;
        _stopping = new CancellationTokenSource();
        try
        {
            channel = GrpcChannel.ForAddress(ToAddress(chaturl, credentials), new GrpcChannelOptions
            {
                Credentials = credentials,
                LoggerFactory = GrpcLogger.Instance,
            });
            client = new GameClient.GameClientClient(channel);
            msgStream = client.sendMessage(ToMetadata(header), deadline: null, cancellationToken: CancellationToken.None);
            _writes = Task.CompletedTask;
        }
        catch (RpcException e)
        {
            Log.Error("StartClient: " + e.Message);
            Queue(GameEventType.G_GrpcLoginError, (int)e.StatusCode);
        }
    }

    /// <summary>
    /// Starts the receive loop, which holds no thread while it waits: every message is queued as
    /// <see cref="GameEventType.G_GrpcReviceMessage"/>; when the stream ends or fails (then
    /// <see cref="GameEventType.G_GrpcReviceError"/> is queued) it pauses 100 ms and reads again, until
    /// <see cref="StopClient"/>. Only one loop runs: a second call returns the running one.
    /// </summary>
    public Task ReviceMessageAsync()
    {
        if (!_receiveLoop.IsCompleted)
        {
            return _receiveLoop;
        }

        _receiveLoop = ReceiveLoopAsync();
        return _receiveLoop;
    }

    /// <summary>Starts writing one message; the write is not awaited. A gRPC failure is queued as <see cref="GameEventType.G_GrpcSendError"/>.</summary>
    /// <exception cref="InvalidOperationException">No call was opened.</exception>
    public void SendGrpcMessage(string content = "")
    {
        var call = msgStream ?? throw new InvalidOperationException("SendGrpcMessage: StartClient has not opened a call");
        _writes = WriteAfterAsync(_writes, call, new clientMessage { Content = content ?? "" });
    }

    /// <summary>
    /// Closes the call (which cancels it) and the channel. Nothing is queued after this but a failure of the
    /// close itself (<see cref="GameEventType.G_GrpcLogoutError"/>); events queued before are still delivered.
    /// </summary>
    public void StopClient()
    {
        // Inactive first, so that the reads and writes the close cancels queue nothing.
        isActive = false;
        _stopping.Cancel();
        if (msgStream != null)
        {
            try
            {
                msgStream.Dispose();
            }
            catch (RpcException e)
            {
                Queue(GameEventType.G_GrpcLogoutError, (int)e.StatusCode);
            }
        }

        channel?.Dispose();
    }

    protected override void Awake()
    {
        Instance = this;
        WarmUpOnce();
    }

    private static int _warmedUp;

    // The first channel of a process loads and compiles the gRPC client (about 50 ms); a pool thread does
    // that ahead of the first StartClient. It opens no connection and touches no scene object.
    private static void WarmUpOnce()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            using var warm = GrpcChannel.ForAddress("http://127.0.0.1:1", new GrpcChannelOptions
            {
                Credentials = ChannelCredentials.Insecure,
                HttpHandler = new NoConnection(),
            });
            using var call = new GameClient.GameClientClient(warm).sendMessage(ToMetadata(new Dictionary<string, string> { ["warm-up"] = "" }));
        });
    }

    // The warm-up's transport: every request fails at once, without a socket.
    private sealed class NoConnection : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("the warm-up opens no connection"));
    }

    /// <summary>Raises the queued events, oldest first; only those queued when the frame began.</summary>
    protected override void Update()
    {
        for (var n = notifyQueue.Count; n > 0; n--)
        {
            var item = notifyQueue.Get<ResQueueItem>();
            Events.SendEvent(item.eventType, item.args);
        }
    }

    protected override void OnDestroy()
    {
        StopClient();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Quietly closes a call and channel that a new start replaces.</summary>
    private void ReleaseCall()
    {
        var call = msgStream;
        msgStream = null;
        try
        {
            call?.Dispose();
        }
        catch (RpcException)
        {
        }

        channel?.Dispose();
    }

    private static string ToAddress(string chaturl, ChannelCredentials credentials)
    {
        if (chaturl.Contains("://", StringComparison.Ordinal))
        {
            return chaturl;
        }

        return (credentials == ChannelCredentials.Insecure ? "http://" : "https://") + chaturl;
    }

    private static Metadata? ToMetadata(IDictionary<string, string>? header)
    {
        if (header == null || header.Count == 0)
        {
            return null;
        }

        var metadata = new Metadata();
        foreach (var (key, value) in header)
        {
            metadata.Add(key, value);
        }

        return metadata;
    }

    private async Task ReceiveLoopAsync()
    {
        while (isActive)
        {
            var call = msgStream;
            try
            {
                if (call != null)
                {
                    while (await call.ResponseStream.MoveNext(CancellationToken.None).ConfigureAwait(false))
                    {
                        if (!isActive)
                        {
                            return;
                        }

                        Queue(GameEventType.G_GrpcReviceMessage, call.ResponseStream.Current.Content);
                    }
                }
            }
            catch (RpcException e)
            {
                if (isActive && call == msgStream)
                {
                    Queue(GameEventType.G_GrpcReviceError, (int)e.StatusCode);
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or OperationCanceledException)
            {
                // The call was closed or replaced under the read.
                if (isActive)
                {
                    Log.Warning("gRPC receive: " + e.Message);
                }
            }

            try
            {
                await Task.Delay(RetryPause, _stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // StopClient: the loop condition ends the loop.
            }
        }
    }

    private async Task WriteAfterAsync(Task previous, AsyncDuplexStreamingCall<clientMessage, clientMessage> call, clientMessage message)
    {
        await previous.ConfigureAwait(false);
        try
        {
            await call.RequestStream.WriteAsync(message).ConfigureAwait(false);
        }
        catch (RpcException e)
        {
            if (isActive && call == msgStream)
            {
                Queue(GameEventType.G_GrpcSendError, (int)e.StatusCode);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            if (isActive && call == msgStream)
            {
                Log.Warning("gRPC send: " + e.Message);
            }
        }
    }

    private void Queue(GameEventType type, object value) => notifyQueue.Add(new ResQueueItem((int)type, value));
}
