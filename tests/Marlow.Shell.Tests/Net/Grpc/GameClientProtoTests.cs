using Google.Protobuf;
using Google.Protobuf.Reflection;
using Grpc.Core;

namespace Marlow.Shell.Tests.Net.Grpc;

/// <summary>The code generated from "GameClient.proto": the descriptor, the message's wire form, and the service stubs.</summary>
public sealed class GameClientProtoTests
{
    [Fact]
    public void The_descriptor_describes_one_text_message_and_one_bidirectional_method_without_a_package()
    {
        var file = GameClientReflection.Descriptor;

        Assert.Equal("GameClient.proto", file.Name);
        Assert.Equal("", file.Package);
        var message = Assert.Single(file.MessageTypes);
        Assert.Equal("clientMessage", message.Name);
        var field = Assert.Single(message.Fields.InFieldNumberOrder());
        Assert.Equal(("content", 1, FieldType.String), (field.Name, field.FieldNumber, field.FieldType));
        var method = Assert.Single(Assert.Single(file.Services).Methods);
        Assert.Equal(("GameClient", "sendMessage"), (method.Service.Name, method.Name));
        Assert.True(method.IsClientStreaming && method.IsServerStreaming);
        Assert.Same(message, method.InputType);
        Assert.Same(message, method.OutputType);
    }

    public static TheoryData<string, byte[]> WireForms => new()
    {
        { "", [] },
        { "a", [0x0A, 0x01, 0x61] },
        { "玩", [0x0A, 0x03, 0xE7, 0x8E, 0xA9] },
        { new string('x', 200), [0x0A, 0xC8, 0x01, .. Enumerable.Repeat((byte)'x', 200)] },
    };

    [Theory]
    [MemberData(nameof(WireForms))]
    public void A_message_is_written_as_tag_length_and_UTF8_bytes_and_an_empty_text_as_nothing(string content, byte[] wire)
    {
        var message = new clientMessage { Content = content };

        Assert.Equal(wire, message.ToByteArray());
        Assert.Equal(wire.Length, message.CalculateSize());
        Assert.Equal(message, clientMessage.Parser.ParseFrom(wire));
    }

    [Fact]
    public void A_fresh_message_has_an_empty_never_null_content_and_unknown_fields_survive_a_round_trip()
    {
        byte[] withUnknown = [0x0A, 0x01, 0x61, 0x10, 0x05, 0x1A, 0x02, 0x68, 0x69];

        var parsed = clientMessage.Parser.ParseFrom(withUnknown);

        Assert.Equal("", new clientMessage().Content);
        Assert.Throws<ArgumentNullException>(() => new clientMessage().Content = null!);
        Assert.Equal("a", parsed.Content);
        Assert.Equal(withUnknown, parsed.ToByteArray());
        Assert.Equal(parsed, parsed.Clone());
        Assert.NotEqual(parsed, new clientMessage { Content = "a" });
    }

    [Fact]
    public async Task The_server_base_answers_Unimplemented_and_the_method_path_is_GameClient_sendMessage()
    {
        var definition = GameClient.BindService(new UnimplementedService());

        var error = await Assert.ThrowsAsync<RpcException>(() => new UnimplementedService().sendMessage(null!, null!, null!));
        Assert.Equal(StatusCode.Unimplemented, error.StatusCode);
        Assert.NotNull(definition);
        Assert.Equal("/GameClient/sendMessage", MethodPath());
    }

    private static string MethodPath()
    {
        var method = typeof(GameClient).GetField("__Method_sendMessage", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null);
        return ((IMethod)method!).FullName;
    }

    private sealed class UnimplementedService : GameClient.GameClientBase;
}
