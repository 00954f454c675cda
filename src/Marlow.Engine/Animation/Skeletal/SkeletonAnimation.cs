using Marlow.Engine.Assets;
using Marlow.Engine.Rendering;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// A skeleton in the world: plays its animations on tracks and draws the current frame of track 0 through
/// the mesh renderer on the same object (added when missing), so the renderer's material and property
/// block (fill and gray) apply to it.
/// </summary>
public sealed class SkeletonAnimation : SkeletonBehaviour
{
    private MeshRenderer? _renderer;

    /// <summary>The renderer the frames are drawn with.</summary>
    public MeshRenderer MeshRenderer => _renderer is { IsDestroyed: false } live ? live : _renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();

    protected override void Awake()
    {
        _ = MeshRenderer;
        base.Awake();
    }

    protected override void ShowFrame(Sprite? sprite) => MeshRenderer.Sprite = sprite;
}
