using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Marlow.TestSupport;

/// <summary>Under CI, a test whose package is missing is reported as a failure with the reason; otherwise as usual.</summary>
public sealed class SystemPackageFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        MissingUnderCi.Failure(DiagnosticMessageSink, discoveryOptions, testMethod, factAttribute)
        ?? base.Discover(discoveryOptions, testMethod, factAttribute);
}

/// <summary>The theory counterpart of <see cref="SystemPackageFactDiscoverer"/>.</summary>
public sealed class SystemPackageTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        MissingUnderCi.Failure(DiagnosticMessageSink, discoveryOptions, testMethod, theoryAttribute)
        ?? base.Discover(discoveryOptions, testMethod, theoryAttribute);
}

internal static class MissingUnderCi
{
    public static IEnumerable<IXunitTestCase>? Failure(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        if (!SystemPackages.UnderCi || (attribute as IReflectionAttributeInfo)?.Attribute is not INeedSystemPackage { Missing: { } missing })
        {
            return null;
        }

        return [new ExecutionErrorTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, SystemPackages.CiFailure(missing))];
    }
}
