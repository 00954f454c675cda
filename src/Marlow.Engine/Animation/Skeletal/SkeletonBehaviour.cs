using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// What the skeleton components share: the skeleton data, the live skeleton and its tracks (made when the
/// component wakes or the data is set), a component time scale, and the frame of track 0 handed to the
/// subclass to show after every update.
/// </summary>
public abstract class SkeletonBehaviour : Behaviour
{
    private readonly SkeletonPlayer _player = new();

    [Serialized("skeletonData")]
    private SkeletonDataAsset? _skeletonData;

    [Serialized("timeScale")]
    private float _timeScale = 1f;

    /// <summary>The skeleton's bones, or none without skeleton data.</summary>
    public Skeleton? Skeleton => _player.Skeleton;

    /// <summary>The tracks; none without skeleton data.</summary>
    public AnimationState? AnimationState => _player.AnimationState;

    public SkeletonDataAsset? SkeletonData
    {
        get => _skeletonData;
        set
        {
            _skeletonData = value;
            _player.Initialize(value);
        }
    }

    /// <summary>Speed of every track, on top of the animation state's own time scale (1 = as authored).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value;
    }

    /// <summary>The frame shown now, or none.</summary>
    public string? CurrentFrame => _player.CurrentFrame;

    /// <summary>Plays <paramref name="animationName"/> on <paramref name="trackIndex"/> at once; none when the skeleton lacks it.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop) =>
        AnimationState?.SetAnimation(trackIndex, animationName, loop);

    /// <summary>Queues <paramref name="animationName"/> after the track's last entry, <paramref name="delay"/> seconds later.</summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AnimationState?.AddAnimation(trackIndex, animationName, loop, delay);

    /// <summary>Ends every track (the frame shown stays until an animation plays again).</summary>
    public void ClearTracks() => AnimationState?.ClearTracks();

    /// <summary>Puts the bones back into their set-up pose.</summary>
    public void SetToSetupPose() => Skeleton?.SetToSetupPose();

    /// <summary>The bone of that name, or none.</summary>
    public Bone? FindBone(string? name) => Skeleton?.FindBone(name);

    protected override void Awake()
    {
        if (AnimationState == null)
        {
            _player.Initialize(_skeletonData);
        }
    }

    protected override void Update()
    {
        _player.TimeScale = _timeScale;
        if (_player.Step(Time.DeltaTime, out var sprite))
        {
            ShowFrame(sprite);
        }
    }

    /// <summary>Shows a new frame's sprite (none when the atlas lacks it).</summary>
    protected abstract void ShowFrame(Assets.Sprite? sprite);
}
