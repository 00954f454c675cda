namespace Marlow.Engine.Tests.Support;

/// <summary>
/// Tests that change process-wide state (settings, the application's paths, the open-bundle list) run in
/// this collection, alone, so no other test sees their changes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineGlobals
{
    public const string Name = "Engine globals";
}
