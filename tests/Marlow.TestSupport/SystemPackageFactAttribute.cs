using Xunit;
using Xunit.Sdk;

namespace Marlow.TestSupport;

/// <summary>
/// A fact that needs a system package: skipped with the package's name when it is missing, and failed
/// instead under CI (see <see cref="SystemPackages"/>). Each test project derives one per package and passes
/// what its probe found.
/// </summary>
[XunitTestCaseDiscoverer("Marlow.TestSupport.SystemPackageFactDiscoverer", "Marlow.TestSupport")]
public abstract class SystemPackageFactAttribute : FactAttribute, INeedSystemPackage
{
    protected SystemPackageFactAttribute(MissingPackage? missing)
    {
        Missing = missing;
        Skip = SystemPackages.SkipReasonHere(missing);
    }

    /// <summary>The package this machine lacks, or null when the test can run.</summary>
    public MissingPackage? Missing { get; }
}

/// <summary>A theory that needs a system package; see <see cref="SystemPackageFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Marlow.TestSupport.SystemPackageTheoryDiscoverer", "Marlow.TestSupport")]
public abstract class SystemPackageTheoryAttribute : TheoryAttribute, INeedSystemPackage
{
    protected SystemPackageTheoryAttribute(MissingPackage? missing)
    {
        Missing = missing;
        Skip = SystemPackages.SkipReasonHere(missing);
    }

    public MissingPackage? Missing { get; }
}

internal interface INeedSystemPackage
{
    MissingPackage? Missing { get; }
}
