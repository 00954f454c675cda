namespace Marlow.Shell.Net;

/// <summary>The device's current reachability. Read on the main thread at connect time and every frame while connected, so it must be cheap.</summary>
public interface INetReachability
{
    NetworkReachability Current { get; }
}
