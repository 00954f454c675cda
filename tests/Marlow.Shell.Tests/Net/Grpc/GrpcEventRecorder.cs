using Marlow.Engine.Hosting;

namespace Marlow.Shell.Tests.Net.Grpc;

/// <summary>Records the gRPC events (63 to 67) raised on a bus of its own, and whether each came inside a frame.</summary>
internal sealed class GrpcEventRecorder
{
    public GrpcEventRecorder()
    {
        for (var id = (int)GameEventType.G_GrpcReviceMessage; id <= (int)GameEventType.G_GrpcLogoutError; id++)
        {
            var eventId = id;
            Bus.RegisterEvent("test", eventId, args => Events.Add((eventId, args.Single(), EngineLoop.InFrame)));
        }
    }

    public GameEventBase Bus { get; } = new();

    public List<(int Id, object Value, bool InFrame)> Events { get; } = new();

    public IEnumerable<object> ValuesOf(GameEventType type) => Events.Where(e => e.Id == (int)type).Select(e => e.Value);
}
