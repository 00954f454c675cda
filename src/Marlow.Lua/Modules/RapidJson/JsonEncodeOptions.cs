namespace Marlow.Lua.Modules.RapidJson;

/// <summary>The option table of <c>encode</c>, <c>dump</c> and the document writers.</summary>
internal readonly record struct JsonEncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray, int MaxDepth)
{
    /// <summary>The depth limit when the option table gives none.</summary>
    public const int DefaultMaxDepth = 128;

    public static JsonEncodeOptions Default => new(false, false, false, DefaultMaxDepth);
}
