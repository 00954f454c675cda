using Grpc.Core;

namespace Marlow.Tools.Server.Grpc;

/// <summary>
/// The development <c>GameClient</c> service: every message a client sends on its stream goes to every open
/// stream, its own included, so each sender gets its echo and the others the broadcast.
/// </summary>
public sealed class GameClientService(GameClientHub hub) : GameClient.GameClientBase
{
    public override async Task sendMessage(IAsyncStreamReader<clientMessage> requestStream, IServerStreamWriter<clientMessage> responseStream, ServerCallContext context)
    {
        var id = hub.Join(responseStream);
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.CancellationToken, hub.Stopping);
        try
        {
            while (await requestStream.MoveNext(ending.Token).ConfigureAwait(false))
            {
                var content = requestStream.Current.Content;
                hub.OnMessage(id, content);
                await hub.BroadcastAsync(content).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // The client closed its call, or the server is stopping.
        }
        finally
        {
            hub.Leave(id);
        }
    }
}
