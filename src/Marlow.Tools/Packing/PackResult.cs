namespace Marlow.Tools.Packing;

/// <summary>One content file the update server publishes, as the file list records it.</summary>
public sealed record PackedFile(string Name, string Md5, long Size, bool IsScriptBundle);

/// <summary>What a pack wrote.</summary>
/// <param name="Files">Every content file, by name.</param>
/// <param name="PackagedFiles">The names of the files inside the packaged "data.zip".</param>
/// <param name="Warnings">Things worth a look that do not stop the pack.</param>
public sealed record PackResult(string OutputDirectory, IReadOnlyList<PackedFile> Files, IReadOnlyList<string> PackagedFiles, IReadOnlyList<string> Warnings)
{
    /// <summary>The bundles built by this pack; the others came unchanged from <see cref="PackOptions.Memo"/>.</summary>
    public IReadOnlyList<string> BuiltBundles { get; init; } = [];
}
