using System.Diagnostics;
using Grpc.Core;
using Grpc.Net.Client;
using Marlow.Engine.Configuration;
using Marlow.Tools.Server.Grpc;

namespace Marlow.Tools.Tests.Server.Grpc;

public sealed class GrpcGameServerTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly GrpcGameServer _server = new(GrpcGameServerOptions.Loopback);
    private readonly List<GrpcChannel> _channels = new();

    public Task InitializeAsync() => _server.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        foreach (var channel in _channels)
        {
            channel.Dispose();
        }
    }

    [Fact]
    public async Task A_message_is_echoed_to_its_sender_and_broadcast_to_the_other_clients()
    {
        using var first = Open();
        using var second = Open();
        await first.RequestStream.WriteAsync(new clientMessage { Content = "first" });
        await ReadUntil(first, "first");
        await second.RequestStream.WriteAsync(new clientMessage());
        await ReadUntil(second, "");
        Assert.True(SpinWait.SpinUntil(() => _server.Hub.Count == 2, Patience));

        await first.RequestStream.WriteAsync(new clientMessage { Content = "大家好" });

        Assert.Equal("大家好", (await ReadUntil(first, "大家好")).Last());
        var atSecond = await ReadUntil(second, "大家好");
        Assert.All(atSecond, text => Assert.Contains(text, new[] { "first", "", "大家好" }));
    }

    [Fact]
    public async Task The_hub_pushes_a_message_to_every_open_stream_and_reports_what_clients_send()
    {
        var heard = new List<string>();
        _server.Hub.MessageReceived += (_, content) =>
        {
            lock (heard)
            {
                heard.Add(content);
            }
        };
        using var first = Open();
        using var second = Open();
        foreach (var call in new[] { first, second })
        {
            await call.RequestStream.WriteAsync(new clientMessage { Content = "hello" });
        }

        Assert.True(SpinWait.SpinUntil(() => _server.Hub.Count == 2, Patience));
        var reached = await _server.Hub.BroadcastAsync("maintenance at noon");

        Assert.Equal(2, reached);
        foreach (var call in new[] { first, second })
        {
            var texts = await ReadUntil(call, "maintenance at noon");
            Assert.DoesNotContain(texts, t => t != "hello" && t != "maintenance at noon");
        }

        Assert.Equal(["hello", "hello"], heard);
    }

    [Fact]
    public async Task Stopping_ends_the_open_calls_promptly()
    {
        using var call = Open();
        await call.RequestStream.WriteAsync(new clientMessage { Content = "stay" });
        Assert.Equal("stay", await Next(call));

        var watch = Stopwatch.StartNew();
        await _server.StopAsync();

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2.5), $"stopping took {watch.Elapsed.TotalMilliseconds:0} ms");
        var ended = await EndsAsync(call);
        Assert.True(ended, "the call went on after the server stopped");
    }

    public static TheoryData<string, string?> SettingsCases => new()
    {
        { "{}", null },
        { """{"tools":{"grpcGameServer":{"host":"::1","port":5051}}}""", null },
        { """{"tools":{"grpcGameServer":{"host":"game.example"}}}""", "tools.grpcGameServer.host" },
        { """{"tools":{"grpcGameServer":{"port":-1}}}""", "tools.grpcGameServer.port" },
    };

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void Options_come_from_the_settings_and_bad_values_are_named(string json, string? badKey)
    {
        var settings = Settings.FromJson(json);

        if (badKey == null)
        {
            var options = GrpcGameServerOptions.FromSettings(settings);
            Assert.Equal(settings.GetString("tools.grpcGameServer.host", "127.0.0.1"), options.Address.ToString());
            Assert.Equal(settings.GetInt("tools.grpcGameServer.port"), options.Port);
        }
        else
        {
            Assert.Contains(badKey, Assert.Throws<SettingsException>(() => GrpcGameServerOptions.FromSettings(settings)).Message);
        }
    }

    private AsyncDuplexStreamingCall<clientMessage, clientMessage> Open()
    {
        var channel = GrpcChannel.ForAddress("http://" + _server.Target);
        _channels.Add(channel);
        return new GameClient.GameClientClient(channel).sendMessage();
    }

    /// <summary>Reads messages until one with the text comes; all of them, that one last.</summary>
    private static async Task<List<string>> ReadUntil(AsyncDuplexStreamingCall<clientMessage, clientMessage> call, string text)
    {
        var texts = new List<string>();
        while (texts.Count == 0 || texts[^1] != text)
        {
            texts.Add(await Next(call));
        }

        return texts;
    }

    private static async Task<string> Next(AsyncDuplexStreamingCall<clientMessage, clientMessage> call)
    {
        using var timeout = new CancellationTokenSource(Patience);
        Assert.True(await call.ResponseStream.MoveNext(timeout.Token), "the stream ended");
        return call.ResponseStream.Current.Content;
    }

    private static async Task<bool> EndsAsync(AsyncDuplexStreamingCall<clientMessage, clientMessage> call)
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            return !await call.ResponseStream.MoveNext(timeout.Token);
        }
        catch (RpcException e)
        {
            return e.StatusCode != StatusCode.Cancelled || !timeout.IsCancellationRequested;
        }
    }
}
