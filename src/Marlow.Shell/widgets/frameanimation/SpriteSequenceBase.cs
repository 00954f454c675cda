using System.Collections;
using Marlow.Engine.Assets;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Serialization;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// A sprite list played once, looped from <see cref="LoopIndex"/>, or ping-ponged, one sprite every
/// <see cref="delTime"/> seconds (taken from <see cref="time"/> when created). Enabling the object starts it as
/// <see cref="loopPattern"/> says; disabling it goes back to the first sprite.
/// </summary>
public abstract class SpriteSequenceBase : Behaviour
{
    public List<Sprite> sprites = [];

    /// <summary>Seconds until the next sprite.</summary>
    public float time = 0.01f;

    /// <summary>Seconds between sprites.</summary>
    [NotSerialized]
    public float delTime;

    public bool IsLoop;

    /// <summary>The first sprite of the looping or ping-pong range.</summary>
    public int LoopIndex;

    /// <summary>The ping-pong direction (true: forward); as set in the scene, whether to start forward.</summary>
    public bool IsPingPang;

    [NotSerialized]
    public int index;

    [NotSerialized]
    public bool IsPlay;

    [NotSerialized]
    public bool iscanPingPang;

    public LoopModle loopPattern;

    private Routine? _pingPong;

    /// <summary>Puts a sprite on the target.</summary>
    protected abstract void Show(Sprite sprite);

    /// <summary>Whether the per-frame playing may proceed this frame (a start delay).</summary>
    protected virtual bool ReadyToPlay() => true;

    protected override void Awake()
    {
        delTime = time;
        iscanPingPang = IsPingPang;
    }

    protected override void OnEnable()
    {
        IsPingPang = iscanPingPang;
        switch (loopPattern)
        {
            case LoopModle.PingPang:
                IsPingPang = true;
                _pingPong = StartRoutine(PingPong());
                break;
            case LoopModle.CommonLoop:
                IsPlay = true;
                IsLoop = true;
                break;
            default:
                IsPlay = true;
                IsLoop = false;
                break;
        }
    }

    protected override void OnDisable()
    {
        // Disabling only this component leaves routines running; the next enable starts a new one.
        StopRoutine(_pingPong);
        _pingPong = null;
        index = 0;
        ShowAt(0);
    }

    protected override void Update()
    {
        if (!IsPlay || !ReadyToPlay())
        {
            return;
        }

        time -= EngineTime.DeltaTime;
        if (time >= 0f)
        {
            return;
        }

        ShowAt(index);
        time = delTime;
        index++;
        if (index >= sprites.Count)
        {
            if (IsLoop)
            {
                index = LoopIndex;
            }
            else
            {
                index = Math.Max(0, sprites.Count - 1);
                IsPlay = false;
            }
        }
    }

    private IEnumerator PingPong()
    {
        while (true)
        {
            ShowAt(index);
            yield return new WaitForSeconds(delTime);
            var last = sprites.Count - 1;
            if (IsPingPang)
            {
                index++;
                if (index > last)
                {
                    index = Math.Max(0, last);
                    IsPingPang = false;
                }
            }
            else
            {
                index--;
                if (index < LoopIndex)
                {
                    index = LoopIndex;
                    IsPingPang = true;
                }
            }
        }
    }

    private void ShowAt(int at)
    {
        if (at >= 0 && at < sprites.Count && sprites[at] is { } sprite)
        {
            Show(sprite);
        }
    }
}
