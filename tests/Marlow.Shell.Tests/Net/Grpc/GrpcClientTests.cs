using System.Diagnostics;
using Grpc.Core;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Shell.Net.Grpc;
using Marlow.Shell.Tests.Net.Tcp;

namespace Marlow.Shell.Tests.Net.Grpc;

/// <summary>The gRPC client component against a real in-process Kestrel server, driven by the frame loop.</summary>
[Collection(RunAlone.Name)]
public sealed class GrpcClientTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Three_messages_arrive_in_order_as_events_on_later_frames()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var host = new HeadlessHost();
        var (client, recorder) = NewClient();

        client.StartClient(server.Target, ChannelCredentials.Insecure);
        _ = client.ReviceMessageAsync();
        client.SendGrpcMessage("three");
        Assert.True(SpinWait.SpinUntil(() => client.notifyQueue.Count == 3, Patience));
        Assert.Empty(recorder.Events);
        Assert.True(host.RunUntil(() => recorder.Events.Count == 3, Patience));

        Assert.Equal(["one", "two", "three"], recorder.ValuesOf(GameEventType.G_GrpcReviceMessage));
        Assert.All(recorder.Events, e => Assert.True(e.InFrame));
        client.StopClient();
    }

    [Fact]
    public async Task An_empty_content_goes_as_an_empty_message_and_comes_back_as_the_empty_text()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var host = new HeadlessHost();
        var (client, recorder) = NewClient();

        client.StartClient(server.Target, ChannelCredentials.Insecure);
        _ = client.ReviceMessageAsync();
        client.SendGrpcMessage();
        Assert.True(host.RunUntil(() => recorder.Events.Count == 1, Patience));

        Assert.Equal([(("", 0))], server.Service.Received);
        Assert.Equal([""], recorder.ValuesOf(GameEventType.G_GrpcReviceMessage));
        client.StopClient();
    }

    [Fact]
    public async Task Messages_sent_back_to_back_all_arrive_in_order_and_the_headers_go_with_the_call()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var host = new HeadlessHost();
        var (client, recorder) = NewClient();
        var header = new Dictionary<string, string> { ["player-id"] = "7", ["zone"] = "cn-east" };

        client.StartClient(server.Target, ChannelCredentials.Insecure, header);
        _ = client.ReviceMessageAsync();
        var texts = Enumerable.Range(0, 50).Select(i => $"消息 {i}").ToArray();
        foreach (var text in texts)
        {
            client.SendGrpcMessage(text);
        }

        Assert.True(host.RunUntil(() => recorder.Events.Count == texts.Length, Patience));
        Assert.Equal(texts, recorder.ValuesOf(GameEventType.G_GrpcReviceMessage));
        var sent = server.Service.LastHeaders.Where(h => h.Key is "player-id" or "zone").ToArray();
        Assert.Equal([("player-id", "7"), ("zone", "cn-east")], sent);
        client.StopClient();
    }

    [Fact]
    public async Task StopClient_ends_the_receive_loop_at_once_and_only_events_already_queued_follow()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var host = new HeadlessHost();
        var (client, recorder) = NewClient();
        client.StartClient(server.Target, ChannelCredentials.Insecure);
        var loop = client.ReviceMessageAsync();
        client.SendGrpcMessage("flood");
        Assert.True(host.RunUntil(() => recorder.Events.Count >= 5, Patience));

        var watch = Stopwatch.StartNew();
        client.StopClient();
        Assert.True(SpinWait.SpinUntil(() => loop.IsCompleted, Patience));
        var took = watch.Elapsed;
        var queued = client.notifyQueue.Count;
        var delivered = recorder.Events.Count;
        host.RunUntil(() => false, TimeSpan.FromMilliseconds(300));

        Assert.True(took < TimeSpan.FromMilliseconds(150), $"the loop took {took.TotalMilliseconds:0} ms to end");
        Assert.False(client.IsActive);
        Assert.Equal(delivered + queued, recorder.Events.Count);
        Assert.All(recorder.Events, e => Assert.Equal((int)GameEventType.G_GrpcReviceMessage, e.Id));
        Assert.True(loop.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_server_that_is_down_gives_receive_errors_with_the_status_code_about_every_100_ms_until_stopped()
    {
        using var host = new HeadlessHost();
        var (client, recorder) = NewClient();

        client.StartClient("127.0.0.1:" + LoopbackPeer.ClosedPort(), ChannelCredentials.Insecure);
        var loop = client.ReviceMessageAsync();
        Assert.True(host.RunUntil(() => recorder.Events.Count >= 3, Patience));
        client.StopClient();
        Assert.True(SpinWait.SpinUntil(() => loop.IsCompleted, Patience));
        host.RunFrames(1);
        var afterStop = recorder.Events.Count;
        host.RunUntil(() => false, TimeSpan.FromMilliseconds(300));

        Assert.All(recorder.Events, e => Assert.Contains(e.Id, new[] { (int)GameEventType.G_GrpcLoginError, (int)GameEventType.G_GrpcReviceError }));
        Assert.All(recorder.Events, e => Assert.Equal((int)StatusCode.Unavailable, e.Value));
        Assert.Equal(afterStop, recorder.Events.Count);
        Assert.True(loop.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_call_the_server_fails_gives_a_receive_error_then_send_errors_with_its_status_code()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var host = new HeadlessHost();
        var (client, recorder) = NewClient();
        client.StartClient(server.Target, ChannelCredentials.Insecure);
        _ = client.ReviceMessageAsync();

        client.SendGrpcMessage("deny");
        Assert.True(host.RunUntil(() => recorder.Events.Count >= 1, Patience));
        client.SendGrpcMessage("after");
        Assert.True(host.RunUntil(() => recorder.ValuesOf(GameEventType.G_GrpcSendError).Any(), Patience));
        client.StopClient();

        Assert.Equal((int)GameEventType.G_GrpcReviceError, recorder.Events[0].Id);
        Assert.Equal((int)StatusCode.PermissionDenied, recorder.Events[0].Value);
        Assert.Equal((int)StatusCode.PermissionDenied, recorder.ValuesOf(GameEventType.G_GrpcSendError).First());
    }

    [Fact]
    public void Sending_before_a_call_is_opened_is_an_error_for_the_caller()
    {
        using var host = new HeadlessHost();
        var (client, _) = NewClient();

        Assert.Throws<InvalidOperationException>(() => client.SendGrpcMessage("early"));
    }

    [Fact]
    public async Task Destroying_the_component_stops_the_client()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var host = new HeadlessHost();
        var (client, _) = NewClient();
        client.StartClient(server.Target, ChannelCredentials.Insecure);
        var loop = client.ReviceMessageAsync();
        Assert.Same(client, GrpcClient.Instance);

        EngineObject.Destroy(client.SceneObject);
        host.RunFrames(1);

        Assert.False(client.IsActive);
        Assert.True(SpinWait.SpinUntil(() => loop.IsCompleted, Patience));
        Assert.Null(GrpcClient.Instance);
    }

    private static (GrpcClient Client, GrpcEventRecorder Recorder) NewClient()
    {
        var recorder = new GrpcEventRecorder();
        var client = new SceneObject("GameManager").AddComponent<GrpcClient>();
        client.Events = recorder.Bus;
        return (client, recorder);
    }
}
