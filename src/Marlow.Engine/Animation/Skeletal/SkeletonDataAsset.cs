using Marlow.Engine.Assets;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>A loaded skeleton (".skeleton"): its data and the atlas its frames are drawn from, when it names one.</summary>
public sealed class SkeletonDataAsset : Asset
{
    public SkeletonDataAsset(SkeletonData data, SpriteAtlas? atlas)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Atlas = atlas;
        Name = data.Name;
    }

    /// <summary>Skeleton data drawn from the runtime's own atlas asset (and its material).</summary>
    internal static SkeletonDataAsset FromAtlasAsset(SkeletonData data, SkeletonAtlasAsset atlasAsset) =>
        new(data, atlasAsset.Atlas) { AtlasAsset = atlasAsset };

    public SkeletonData Data { get; }

    /// <summary>The runtime's atlas asset it was made with, or none.</summary>
    public SkeletonAtlasAsset? AtlasAsset { get; private init; }

    public SpriteAtlas? Atlas { get; }

    /// <summary>The sprite of a frame name, or null when there is no atlas or no such sprite.</summary>
    public Sprite? GetFrame(string? frameName) => frameName == null ? null : Atlas?.GetSprite(frameName);
}
