namespace Marlow.Tools.Tests.Server.Grpc;

/// <summary>The frame loop is process-wide, so tests that run it run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLoopCollection
{
    public const string Name = "Tools engine loop";
}
