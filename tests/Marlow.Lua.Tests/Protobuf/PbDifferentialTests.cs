using Google.Protobuf;
using Marlow.Lua.Tests.Protobuf.Generated;
using Marlow.Lua.Tests.Protobuf.Generated2;

namespace Marlow.Lua.Tests.Protobuf;

/// <summary>
/// "pb" against Google.Protobuf on random messages of every field kind: tables a script writes encode to
/// the same bytes Google.Protobuf writes for the same message, and bytes Google.Protobuf writes decode
/// into tables that encode back to those bytes.
/// </summary>
public sealed class PbDifferentialTests : IDisposable
{
    private const int Rounds = 300;
    private readonly PbLuaState _lua = new();

    public PbDifferentialTests() => _lua.Run("pb.option 'encode_order'");

    [Fact]
    public void ScalarsAgree() => Agree<Scalars>(".marlow.test.Scalars", depth: 1);

    [Fact]
    public void RepeatedPackedAndUnpackedAgree() => Agree<Repeats>(".marlow.test.Repeats", depth: 2);

    [Fact]
    public void MapsAgree() => Agree<Maps>(".marlow.test.Maps", depth: 2);

    [Fact]
    public void NestedMessagesOneofsAndOptionalsAgree() => Agree<Nested>(".marlow.test.Nested", depth: 4);

    [Fact]
    public void Proto2PresenceAndDefaultsAgree() => Agree<Legacy>(".marlow.test2.Legacy", depth: 3);

    private void Agree<T>(string typeName, int depth) where T : IMessage<T>, new()
    {
        var messages = new RandomMessages(seed: typeName.Length * 31 + depth);
        var tables = new LuaTables(_lua.Lua, seed: depth);
        for (var round = 0; round < Rounds; round++)
        {
            var message = messages.Make<T>(depth);
            var expected = message.ToByteArray();

            // Lua table -> pb.encode -> same bytes as Google.Protobuf.
            _lua.Lua.SetTop(0);
            tables.Push(message);
            _lua.Lua.SetGlobal("value");
            var encoded = _lua.RunBytes($"return pb.encode('{typeName}', value)");
            AssertSameBytes(expected, encoded, message);

            // Google.Protobuf bytes -> pb.decode -> pb.encode -> the same bytes again.
            _lua.SetBytes("bytes", expected);
            var again = _lua.RunBytes($"return pb.encode('{typeName}', pb.decode('{typeName}', bytes))");
            AssertSameBytes(expected, again, message);
        }
    }

    private static void AssertSameBytes(byte[] expected, byte[] actual, IMessage message)
    {
        if (!expected.AsSpan().SequenceEqual(actual))
        {
            var at = expected.AsSpan().CommonPrefixLength(actual);
            var from = Math.Max(0, at - 8);
            Assert.Fail($"bytes differ at offset {at} of {expected.Length} for {message}\n" +
                        $"expected ...{Convert.ToHexString(expected, from, Math.Min(40, expected.Length - from))}\n" +
                        $"actual   ...{Convert.ToHexString(actual, from, Math.Min(40, actual.Length - from))}");
        }
    }

    public void Dispose() => _lua.Dispose();
}
