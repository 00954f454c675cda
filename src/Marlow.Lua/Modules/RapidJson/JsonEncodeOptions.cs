namespace Marlow.Lua.Modules.RapidJson;

/// <summary>The option table of <c>encode</c> and <c>dump</c>.</summary>
internal readonly record struct JsonEncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray);
