using System.Collections.Concurrent;
using Grpc.Core;
using Marlow.Engine.Diagnostics;

namespace Marlow.Tools.Server.Grpc;

/// <summary>The open message streams of the development gRPC server, for broadcasts. Writes to one stream go one at a time.</summary>
public sealed class GameClientHub
{
    private readonly ConcurrentDictionary<int, Member> _members = new();
    private readonly CancellationTokenSource _stopping = new();
    private int _nextId;

    /// <summary>Cancelled when the server stops, which ends every open call.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>How many streams are open.</summary>
    public int Count => _members.Count;

    /// <summary>Raised for every message a client sends, on a server thread.</summary>
    public event Action<int, string>? MessageReceived;

    internal void Stop() => _stopping.Cancel();

    internal int Join(IServerStreamWriter<clientMessage> writer)
    {
        var id = Interlocked.Increment(ref _nextId);
        _members[id] = new Member(writer);
        return id;
    }

    internal void Leave(int id) => _members.TryRemove(id, out _);

    internal void OnMessage(int id, string content)
    {
        try
        {
            MessageReceived?.Invoke(id, content);
        }
        catch (Exception e)
        {
            Log.Exception("gRPC game server listener", e);
        }
    }

    /// <summary>Writes a message to every open stream; returns to how many it went.</summary>
    public async Task<int> BroadcastAsync(string content)
    {
        var message = new clientMessage { Content = content };
        var sent = await Task.WhenAll(_members.Select(m => WriteAsync(m.Key, m.Value, message))).ConfigureAwait(false);
        return sent.Count(ok => ok);
    }

    internal Task<bool> SendAsync(int id, clientMessage message) =>
        _members.TryGetValue(id, out var member) ? WriteAsync(id, member, message) : Task.FromResult(false);

    private async Task<bool> WriteAsync(int id, Member member, clientMessage message)
    {
        await member.Lock.WaitAsync().ConfigureAwait(false);
        try
        {
            await member.Writer.WriteAsync(message).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or RpcException)
        {
            // The call ended under the write.
            Leave(id);
            return false;
        }
        finally
        {
            member.Lock.Release();
        }
    }

    private sealed record Member(IServerStreamWriter<clientMessage> Writer)
    {
        public SemaphoreSlim Lock { get; } = new(1, 1);
    }
}
