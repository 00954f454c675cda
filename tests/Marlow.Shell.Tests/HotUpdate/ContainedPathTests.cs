/*
 * Pins down the path rules that keep downloaded names inside their directory, in three steps of
 * strictness. IsBelow compares two full paths, the bare name rules admit a single directory entry,
 * and the relative path rules admit several parts joined by "/". For the last two, the check that
 * names a problem and the method that builds the path must agree.
 */
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>The containment rules on their own, each case without another check in front of it.</summary>
public sealed class ContainedPathTests
{
    /// <summary>
    /// The tests don't create this directory, so no case depends on files in it.
    /// </summary>
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "marlow-contained");

    /// <summary>
    /// "Android-evil/x" begins with the same letters as "Android", so comparing text without a
    /// separator would let it in. "Android/x/../.." resolves to the temporary root, above the
    /// directory. The last row expects letter case to matter on Linux and not elsewhere.
    /// </summary>
    public static TheoryData<string, string, bool> BelowCases => new()
    {
        // directory, path (both below the temporary root), whether the path lies strictly below the directory
        { "Android", "Android/x", true },
        { "Android/", "Android/x", true },
        { "Android", "Android/x/", true },
        { "Android", "Android/sub/x", true },
        { "Android", "Android/./x", true },
        { "Android", "Android-evil/x", false },
        { "Android", "Androidx", false },
        { "Android", "Android", false },
        { "Android/", "Android/", false },
        { "Android/", "Android", false },
        { "Android", "Android/.", false },
        { "Android", "Android/../x", false },
        { "Android", "Android/x/../..", false },
        { "Android/sub", "Android", false },
        { "Android", "android/x", !OperatingSystem.IsLinux() },
    };

    [Theory]
    [MemberData(nameof(BelowCases))]
    public void IsBelowHoldsOnlyForPathsStrictlyInsideTheDirectory(string directory, string path, bool below)
    {
        Assert.Equal(below, ContainedPath.IsBelow(Path.Combine(Root, directory), Path.Combine(Root, path)));
    }

    [Theory]
    [InlineData("a.asset3d", null)]
    [InlineData("...", null)]
    [InlineData("x..y", null)]
    [InlineData("资源.asset3d", null)]
    [InlineData("", "is empty")]
    [InlineData(".", "is \".\" or \"..\"")]
    [InlineData("..", "is \".\" or \"..\"")]
    [InlineData("a/b", "contains a \"/\"")]
    [InlineData("a\\b", "contains a backslash")]
    [InlineData("C:a", "names a drive or a stream (\":\")")]
    [InlineData("a\u0000b", "contains a control character")]
    public void ABareNameIsOneEntryOfItsDirectory(string name, string? problem)
    {
        // Dots are refused only when they are the whole name: "..." and "x..y" pass, "." and ".."
        // don't.
        Assert.Equal(problem, ContainedPath.BareNameProblem(name));
        var resolved = ContainedPath.TryResolveBareName(Root + "/", name, out var path, out var reason);
        Assert.Equal(problem == null, resolved);
        Assert.Equal(problem ?? "", reason);
        // The root is passed with a slash at its end and the result has just one. On refusal the
        // path is empty and the reason repeats the problem's text.
        Assert.Equal(problem == null ? Root + "/" + name : "", path);
    }

    [Theory]
    [InlineData("package_lobby", true)]
    [InlineData("game/ui", true)]
    [InlineData("a.b/c", true)]
    [InlineData("", false)]
    [InlineData("/abs", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData("../a", false)]
    [InlineData("a/./b", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a\\b", false)]
    [InlineData("c:/a", false)]
    public void ARelativePathStaysBelowItsDirectory(string relative, bool allowed)
    {
        // "a/./b" would stay inside once resolved and is refused all the same: "." and ".." are
        // not allowed as parts, wherever they lead.
        Assert.Equal(allowed, ContainedPath.RelativePathProblem(relative) == null);
        Assert.Equal(allowed, ContainedPath.TryResolveRelativePath(Root, relative, out var path, out _));
        // A refused path comes back empty, and the length test keeps IsBelow from being asked
        // about it.
        Assert.Equal(allowed, path.Length > 0 && ContainedPath.IsBelow(Root, path));
    }
}
