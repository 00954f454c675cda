using Marlow.Engine.Assets.Decoders;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Routines;

namespace Marlow.Engine.Assets;

/// <summary>
/// An asset being loaded in the background. The stored bytes are read (and, for thread-safe kinds, decoded)
/// on a worker thread; the result is set and the operation completes on the main thread.
/// </summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    private AssetLoadOperation()
    {
    }

    /// <summary>The loaded asset once done; null when nothing matched or loading failed.</summary>
    public Asset? Asset { get; private set; }

    /// <summary>Why the load failed, or null (a name that matches nothing is not an error: the asset is just null).</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Starts a load. <paramref name="read"/> runs on a worker and finds the decoder and the stored data
    /// (null when nothing matches); <paramref name="finish"/> caches a decoded asset and returns the one to use.
    /// </summary>
    internal static AssetLoadOperation Start(Func<(IAssetDecoder Decoder, AssetData Data)?> read, Func<IAssetDecoder, AssetData, Asset> finish)
    {
        var operation = new AssetLoadOperation();
        Task.Run(() =>
        {
            (IAssetDecoder Decoder, AssetData Data)? found = null;
            Asset? decoded = null;
            string? error = null;
            try
            {
                found = read();
                if (found is { Decoder: IThreadSafeAssetDecoder } f)
                {
                    decoded = finish(f.Decoder, f.Data);
                }
            }
            catch (Exception e)
            {
                error = e.Message;
            }

            MainThread.Post(() => operation.Complete(found, decoded, error, finish));
        });
        return operation;
    }

    private void Complete((IAssetDecoder Decoder, AssetData Data)? found, Asset? decoded, string? error, Func<IAssetDecoder, AssetData, Asset> finish)
    {
        try
        {
            if (error == null && decoded == null && found is { } f)
            {
                decoded = finish(f.Decoder, f.Data);
            }
        }
        catch (Exception e)
        {
            error = e.Message;
        }

        if (error != null)
        {
            Log.Error(error);
        }

        Asset = decoded;
        Error = error;
        MarkDone();
    }
}
