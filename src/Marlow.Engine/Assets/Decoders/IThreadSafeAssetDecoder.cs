namespace Marlow.Engine.Assets.Decoders;

/// <summary>
/// A decoder that touches no scene object and no Lua state, so asynchronous loads may run it on a worker
/// thread. It may resolve only other kinds whose decoders are thread-safe too.
/// </summary>
public interface IThreadSafeAssetDecoder : IAssetDecoder
{
}
