namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>A Lua value that does not fit the field it is encoded into.</summary>
internal sealed class PbEncodeException(string message) : Exception(message);
