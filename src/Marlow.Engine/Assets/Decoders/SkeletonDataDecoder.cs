using Marlow.Engine.Animation.Skeletal;

namespace Marlow.Engine.Assets.Decoders;

/// <summary>".skeleton" documents (see <see cref="SkeletonDocument"/>).</summary>
public sealed class SkeletonDataDecoder : IThreadSafeAssetDecoder
{
    public Type AssetType => typeof(SkeletonDataAsset);

    public IReadOnlyList<string> Extensions { get; } = [".skeleton"];

    public Asset Decode(AssetData data) => SkeletonDocument.Read(data);
}
