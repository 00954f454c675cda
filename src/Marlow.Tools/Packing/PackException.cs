namespace Marlow.Tools.Packing;

/// <summary>The content folder cannot be packed; <see cref="Problems"/> lists every problem found, each naming its input.</summary>
public sealed class PackException(IReadOnlyList<string> problems)
    : Exception("pack failed:" + string.Concat(problems.Select(p => Environment.NewLine + "  - " + p)))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
