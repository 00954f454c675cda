namespace Marlow.Tools.Tests.Packing;

/// <summary>Tests that open bundles (a process-wide registry by name) or change the settings and preference store run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackingGlobals
{
    public const string Name = "Packing globals";
}
