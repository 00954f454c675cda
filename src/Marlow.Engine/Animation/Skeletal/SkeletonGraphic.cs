using Marlow.Engine.Assets;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;
using Marlow.Engine.UI;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// A skeleton drawn as a UI graphic of its own: plays its animations on tracks and draws the current frame of
/// track 0 as its image (sized, coloured, masked and raycast like any image), with the material of the
/// skeleton's atlas asset unless it is given one. The UI counterpart of <see cref="SkeletonAnimation"/>; unlike
/// <see cref="SkeletonView"/> it needs no image beside it.
/// </summary>
public sealed class SkeletonGraphic : Image
{
    private readonly SkeletonPlayer _player = new();

    [Serialized("skeletonData")]
    private SkeletonDataAsset? _skeletonData;

    [Serialized("timeScale")]
    private float _timeScale = 1f;

    [Serialized("freeze")]
    private bool _freeze;

    public Skeleton? Skeleton => _player.Skeleton;

    public AnimationState? AnimationState => _player.AnimationState;

    /// <summary>What it plays; setting it makes a new skeleton and tracks (and takes the atlas asset's material).</summary>
    public SkeletonDataAsset? SkeletonData
    {
        get => _skeletonData;
        set
        {
            _skeletonData = value;
            Initialize();
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value;
    }

    /// <summary>Whether the tracks stand still (the frame shown stays).</summary>
    public bool Freeze
    {
        get => _freeze;
        set => _freeze = value;
    }

    public string? CurrentFrame => _player.CurrentFrame;

    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop) =>
        AnimationState?.SetAnimation(trackIndex, animationName, loop);

    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AnimationState?.AddAnimation(trackIndex, animationName, loop, delay);

    public void ClearTracks() => AnimationState?.ClearTracks();

    public void SetToSetupPose() => Skeleton?.SetToSetupPose();

    public Bone? FindBone(string? name) => Skeleton?.FindBone(name);

    protected override void Awake()
    {
        base.Awake();
        if (AnimationState == null)
        {
            Initialize();
        }
    }

    protected override void Update()
    {
        if (_freeze)
        {
            return;
        }

        _player.TimeScale = _timeScale;
        if (_player.Step(Time.DeltaTime, out var frame))
        {
            Sprite = frame;
        }
    }

    private void Initialize()
    {
        _player.Initialize(_skeletonData);
        if (_skeletonData?.AtlasAsset?.Material is { } material && ReferenceEquals(Material, DefaultMaterial))
        {
            Material = material;
        }
    }
}
