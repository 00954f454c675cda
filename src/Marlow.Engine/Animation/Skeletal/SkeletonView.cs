using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;
using Marlow.Engine.UI;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// A skeleton on a UI panel: plays its animations on tracks and shows the current frame of track 0 in the
/// image on the same object. The animation state is made from the skeleton data when the view wakes.
/// </summary>
public sealed class SkeletonView : Behaviour
{
    [Serialized("skeletonData")]
    private SkeletonDataAsset? _skeletonData;

    [Serialized("timeScale")]
    private float _timeScale = 1f;

    private Image? _image;
    private string? _shownFrame;

    /// <summary>The skeleton's bones, or none without skeleton data.</summary>
    public Skeleton? Skeleton { get; private set; }

    /// <summary>The tracks; none without skeleton data.</summary>
    public AnimationState? AnimationState { get; private set; }

    public SkeletonDataAsset? SkeletonData
    {
        get => _skeletonData;
        set
        {
            _skeletonData = value;
            Initialize();
        }
    }

    /// <summary>Speed of every track (1 = as authored).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value;
    }

    /// <summary>Whether the frame is drawn; the animation runs either way.</summary>
    public bool Visible
    {
        get => Image is { Enabled: true };
        set
        {
            if (Image is { } image)
            {
                image.Enabled = value;
            }
        }
    }

    /// <summary>The frame shown now, or none.</summary>
    public string? CurrentFrame => _shownFrame;

    private Image? Image => _image ??= GetComponent<Image>();

    /// <summary>Plays <paramref name="animationName"/> on <paramref name="trackIndex"/> at once; none when the skeleton lacks it.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop) =>
        AnimationState?.SetAnimation(trackIndex, animationName, loop);

    /// <summary>Queues <paramref name="animationName"/> after the track's last entry, <paramref name="delay"/> seconds later.</summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AnimationState?.AddAnimation(trackIndex, animationName, loop, delay);

    /// <summary>Puts the bones back into their set-up pose.</summary>
    public void SetToSetupPose() => Skeleton?.SetToSetupPose();

    protected override void Awake()
    {
        if (AnimationState == null)
        {
            Initialize();
        }
    }

    protected override void Update()
    {
        if (AnimationState == null)
        {
            return;
        }

        AnimationState.Update(Time.DeltaTime * _timeScale);
        ShowFrame();
    }

    private void Initialize()
    {
        if (_skeletonData == null)
        {
            Skeleton = null;
            AnimationState = null;
            return;
        }

        Skeleton = new Skeleton(_skeletonData.Data);
        AnimationState = new AnimationState(_skeletonData.Data);
        _shownFrame = null;
    }

    private void ShowFrame()
    {
        var frame = AnimationState!.GetCurrent(0)?.FrameName;
        if (frame == _shownFrame || Image is not { } image)
        {
            return;
        }

        _shownFrame = frame;
        image.Sprite = _skeletonData!.GetFrame(frame);
    }
}
