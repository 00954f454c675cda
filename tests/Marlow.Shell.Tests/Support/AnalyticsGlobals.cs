namespace Marlow.Shell.Tests.Analytics.Support;

/// <summary>The hub, the time rules' clock and the OS-version event name are process-wide; these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnalyticsGlobals
{
    public const string Name = "Analytics globals";
}
