using Marlow.Engine.Assets;
using Marlow.Engine.Rendering;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// The skeleton runtime's own atlas: the sprite atlas a skeleton's frames come from and the material they
/// are drawn with (a UI skeleton takes it as its graphic's material). Several skeletons may share one.
/// </summary>
public sealed class SkeletonAtlasAsset : Asset
{
    public SkeletonAtlasAsset(SpriteAtlas atlas, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        Atlas = atlas;
        Material = material;
        Name = atlas.Name;
    }

    public SpriteAtlas Atlas { get; }

    /// <summary>The material the frames are drawn with, or none (the drawing's default).</summary>
    public Material? Material { get; set; }

    /// <summary>The frames it holds.</summary>
    public int RegionCount => Atlas.SpriteCount;

    /// <summary>The frame of that name, or none.</summary>
    public Sprite? FindRegion(string name) => Atlas.GetSprite(name);

    /// <summary>Skeleton data drawn from this atlas.</summary>
    public SkeletonDataAsset CreateSkeletonData(SkeletonData data) => SkeletonDataAsset.FromAtlasAsset(data, this);

    protected override void OnUnloaded() => Atlas.MarkUnloaded();
}
