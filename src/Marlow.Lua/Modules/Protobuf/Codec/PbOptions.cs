namespace Marlow.Lua.Modules.Protobuf.Codec;

internal enum Int64Form
{
    Number,
    String,
    HexString,
}

internal enum DefaultsMode
{
    /// <summary>Defaults for proto3 messages, none for proto2.</summary>
    Auto,
    None,
    Copy,
    Metatable,
}

/// <summary>The switches <c>pb.option</c> sets; the first of each pair is the default.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; private set; } = true;

    public Int64Form Int64 { get; private set; } = Int64Form.Number;

    public DefaultsMode Defaults { get; private set; } = DefaultsMode.Auto;

    public bool DecodeHooks { get; private set; }

    public bool EncodeHooks { get; private set; }

    public bool EncodeDefaultValues { get; private set; }

    public bool DecodeDefaultArray { get; private set; }

    public bool EncodeOrder { get; private set; }

    public bool DecodeDefaultMessage { get; private set; }

    /// <summary>Changes whenever an option that shapes decoded values changes, so generated defaults are rebuilt.</summary>
    public int Stamp { get; private set; }

    /// <summary>Applies one option by name; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Form.Number; break;
            case "int64_as_string": Int64 = Int64Form.String; break;
            case "int64_as_hexstring": Int64 = Int64Form.HexString; break;
            case "auto_default_values": Defaults = DefaultsMode.Auto; break;
            case "no_default_values": Defaults = DefaultsMode.None; break;
            case "use_default_values": Defaults = DefaultsMode.Copy; break;
            case "use_default_metatable": Defaults = DefaultsMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            default: return false;
        }

        Stamp++;
        return true;
    }
}
