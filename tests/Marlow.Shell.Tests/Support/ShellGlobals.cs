namespace Marlow.Shell.Tests.Support;

/// <summary>
/// Tests that change the process's settings, the shell's static configuration or the preference store run
/// in this collection, alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellGlobals
{
    public const string Name = "Shell globals";
}
