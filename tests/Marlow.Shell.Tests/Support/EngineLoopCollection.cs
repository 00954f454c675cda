namespace Marlow.Shell.Tests.Net;

/// <summary>Tests that run the engine's frame loop, which is process-wide; they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLoopCollection
{
    public const string Name = "Net engine loop";
}
