namespace Marlow.Shell.Resources;

/// <summary>One slice of a texture scale: the destination rows <see cref="start"/> ≤ y &lt; <see cref="end"/>.</summary>
public sealed class ThreadData(int start, int end)
{
    public readonly int start = start;
    public readonly int end = end;
}
