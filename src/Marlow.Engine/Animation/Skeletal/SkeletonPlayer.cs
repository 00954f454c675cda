using Marlow.Engine.Assets;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// What every skeleton component runs: the live skeleton and its tracks made from the skeleton data, the
/// component's time scale, and the frame of track 0, handed on when it changes.
/// </summary>
internal sealed class SkeletonPlayer
{
    private string? _shownFrame;

    public SkeletonDataAsset? Data { get; private set; }

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public string? CurrentFrame => _shownFrame;

    /// <summary>Makes the skeleton and its tracks from <paramref name="data"/> (none clears them).</summary>
    public void Initialize(SkeletonDataAsset? data)
    {
        Data = data;
        _shownFrame = null;
        Skeleton = data == null ? null : new Skeleton(data.Data);
        AnimationState = data == null ? null : new AnimationState(data.Data);
    }

    /// <summary>Advances the tracks; true, with the sprite to show (none when the atlas lacks it), when track 0's frame changed.</summary>
    public bool Step(float deltaTime, out Sprite? sprite)
    {
        sprite = null;
        if (AnimationState == null)
        {
            return false;
        }

        AnimationState.Update(deltaTime * TimeScale);
        var frame = AnimationState.GetCurrent(0)?.FrameName;
        if (frame == null || frame == _shownFrame)
        {
            return false;
        }

        _shownFrame = frame;
        sprite = Data!.GetFrame(frame);
        return true;
    }
}
