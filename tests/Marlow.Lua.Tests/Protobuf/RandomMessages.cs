using System.Collections;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Marlow.Lua.Tests.Protobuf;

/// <summary>
/// Fills generated messages with random values through Google.Protobuf reflection: edge values of every
/// scalar type, unknown enum numbers for open enums, nested messages to a depth, repeated and map fields,
/// one member per oneof. Map keys are inserted in the order the "pb" module sorts them under
/// "encode_order", so the two encodings can be compared byte for byte.
/// </summary>
internal sealed class RandomMessages(int seed)
{
    private readonly Random _random = new(seed);

    public T Make<T>(int depth = 3) where T : IMessage<T>, new()
    {
        var message = new T();
        Fill(message, depth);
        return message;
    }

    public void Fill(IMessage message, int depth)
    {
        var descriptor = message.Descriptor;
        foreach (var oneof in descriptor.Oneofs.Where(o => !o.IsSynthetic))
        {
            if (_random.Next(3) > 0)
            {
                var member = oneof.Fields[_random.Next(oneof.Fields.Count)];
                SetSingular(message, member, depth);
            }
        }

        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            if (field.RealContainingOneof != null || field.FieldType == FieldType.Group)
            {
                continue;
            }

            if (field.IsMap)
            {
                FillMap(message, field, depth);
            }
            else if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                var count = _random.Next(4) == 0 ? 0 : _random.Next(1, 6);
                for (var i = 0; i < count; i++)
                {
                    if (field.FieldType == FieldType.Message && depth <= 0)
                    {
                        break;
                    }

                    list.Add(Value(field, depth - 1));
                }
            }
            else if (_random.Next(3) > 0)
            {
                SetSingular(message, field, depth);
            }
        }
    }

    private void SetSingular(IMessage message, FieldDescriptor field, int depth)
    {
        if (field.FieldType == FieldType.Message && depth <= 0)
        {
            return;
        }

        field.Accessor.SetValue(message, Value(field, depth - 1));
    }

    private void FillMap(IMessage message, FieldDescriptor field, int depth)
    {
        var map = (IDictionary)field.Accessor.GetValue(message);
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        if (valueField.FieldType == FieldType.Message && depth <= 0)
        {
            return;
        }

        var keys = new List<object>();
        var count = _random.Next(4) == 0 ? 0 : _random.Next(1, 6);
        for (var i = 0; i < count; i++)
        {
            var key = Value(keyField, 0);
            if (!keys.Contains(key))
            {
                keys.Add(key);
            }
        }

        keys.Sort(CompareAsLua);
        foreach (var key in keys)
        {
            map[key] = Value(valueField, depth - 1);
        }
    }

    // Map keys ordered as Lua sees them: integers by their signed 64-bit value, strings by UTF-8 bytes.
    private static int CompareAsLua(object a, object b) => (a, b) switch
    {
        (string x, string y) => Encoding.UTF8.GetBytes(x).AsSpan().SequenceCompareTo(Encoding.UTF8.GetBytes(y)),
        (bool x, bool y) => x.CompareTo(y),
        (ulong x, ulong y) => ((long)x).CompareTo((long)y),
        _ => Convert.ToInt64(a).CompareTo(Convert.ToInt64(b)),
    };

    private object Value(FieldDescriptor field, int depth) => field.FieldType switch
    {
        FieldType.Double => Pick(0.0, -0.0, 1.5, -2.25, 1e300, -1e-300, double.MaxValue, double.Epsilon, double.NaN,
            double.PositiveInfinity, _random.NextDouble() * 1e6),
        FieldType.Float => Pick(0f, 1.5f, -3.25f, float.MaxValue, float.Epsilon, float.NaN, float.NegativeInfinity, (float)_random.NextDouble()),
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => Pick(0, 1, -1, int.MaxValue, int.MinValue, 127, 128, -300, _random.Next(int.MinValue, int.MaxValue)),
        FieldType.UInt32 or FieldType.Fixed32 => Pick(0u, 1u, uint.MaxValue, 0x80000000u, 16384u, (uint)_random.NextInt64(0, uint.MaxValue)),
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => Pick(0L, 1L, -1L, long.MaxValue, long.MinValue, 1L << 40, -(1L << 33),
            _random.NextInt64(long.MinValue, long.MaxValue)),
        FieldType.UInt64 or FieldType.Fixed64 => Pick(0UL, 1UL, ulong.MaxValue, 1UL << 63, uint.MaxValue + 1UL, (ulong)_random.NextInt64()),
        FieldType.Bool => _random.Next(2) == 0,
        FieldType.String => Pick("", "a", "hello world", "中文字符", "emoji 😀", "quote \" and \\ and \0 zero", new string('x', 200)),
        FieldType.Bytes => ByteString.CopyFrom(RandomBytes()),
        FieldType.Enum => EnumValue(field),
        FieldType.Message => Message(field, depth),
        _ => throw new NotSupportedException(field.FieldType.ToString()),
    };

    private byte[] RandomBytes()
    {
        var bytes = new byte[_random.Next(4) == 0 ? 0 : _random.Next(1, 300)];
        _random.NextBytes(bytes);
        return bytes;
    }

    private object EnumValue(FieldDescriptor field)
    {
        var values = field.EnumType.Values;
        // Open enums (the proto3 package) keep unknown numbers; closed ones would move them to unknown fields.
        var number = field.File.Package == "marlow.test" && _random.Next(5) == 0 ? 77 : values[_random.Next(values.Count)].Number;
        return Enum.ToObject(field.EnumType.ClrType, number);
    }

    private IMessage Message(FieldDescriptor field, int depth)
    {
        var message = field.MessageType.Parser.ParseFrom(ByteString.Empty);
        if (depth > 0)
        {
            Fill(message, depth);
        }

        return message;
    }

    private T Pick<T>(params T[] values) => values[_random.Next(values.Length)];
}
