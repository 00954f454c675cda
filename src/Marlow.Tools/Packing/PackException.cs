namespace Marlow.Tools.Packing;

/// <summary>
/// The content folder cannot be packed; <see cref="Problems"/> lists every problem found, each naming its
/// input, and <see cref="Warnings"/> what the checks found beside them when they were to be warnings only.
/// </summary>
public sealed class PackException(IReadOnlyList<string> problems, IReadOnlyList<string>? warnings = null)
    : Exception("pack failed:" + string.Concat(problems.Select(p => Environment.NewLine + "  - " + p)))
{
    public IReadOnlyList<string> Problems { get; } = problems;

    public IReadOnlyList<string> Warnings { get; } = warnings ?? [];
}
