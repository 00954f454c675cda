namespace Marlow.Shell.Tests.Support;

/// <summary>
/// Tests that run frames (the engine's world is process-wide) or replace process-wide shell state (the device
/// facade, the asset loader's collections, the open-bundle list) run in this collection, alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellWorld
{
    public const string Name = "Shell world";
}
