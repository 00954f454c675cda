namespace Marlow.TestSupport;

/// <summary>
/// Tests that need a system package (a Debian package that .ci/install-deps installs: a CJK font, lua5.4 with
/// lua-lpeg, nginx, ...) skip with a message naming the package when it is missing, so that the test command
/// passes on a machine without them. Under CI (the environment variable MARLOW_CI=1, set by .ci/run) the
/// packages are installed on purpose, so such a test fails instead of skipping: a failed install must not
/// turn into silent skips.
/// </summary>
public static class SystemPackages
{
    public const string CiVariable = "MARLOW_CI";

    public static bool UnderCi => Environment.GetEnvironmentVariable(CiVariable) == "1";

    /// <summary>The skip reason for a test whose package is missing, or null when it runs (always under CI).</summary>
    internal static string? SkipReasonHere(MissingPackage? missing) => missing == null || UnderCi ? null : SkipReason(missing);

    internal static string SkipReason(MissingPackage missing) =>
        $"requires the system package {missing.Package} ({missing.Problem}); .ci/install-deps installs it";

    internal static string CiFailure(MissingPackage missing) =>
        $"the system package {missing.Package} is missing ({missing.Problem}); under CI ({CiVariable}=1) this test " +
        "must run, not skip: install it with .ci/install-deps";
}
