using Marlow.Engine.Assets;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// A flip-book on the UI image of its object: <see cref="sprite_frame"/> shown <see cref="duration"/> seconds each,
/// after <see cref="timeDelay"/>; looping with a pause of <see cref="playTimeEndDelay"/> seconds between runs, or
/// once (and then the object is destroyed with <see cref="isDestroy"/>). Fewer than two frames never play.
/// </summary>
public sealed class UGUIAnimation : Behaviour
{
    public Sprite[] sprite_frame = [];

    /// <summary>Seconds per frame.</summary>
    public float duration = 0.1f;

    public bool is_loop;

    public bool play_onload;

    /// <summary>Destroy the object after a single run.</summary>
    public bool isDestroy;

    /// <summary>Seconds before the first frame.</summary>
    public float timeDelay;

    /// <summary>Seconds held between two runs of a loop.</summary>
    public float playTimeEndDelay;

    public bool isNativeSize;

    [NotSerialized]
    public float played_time;

    [NotSerialized]
    public bool is_playing;

    [NotSerialized]
    public Image? img;

    /// <summary>Held before the first frame.</summary>
    [NotSerialized]
    public bool currentDelay;

    /// <summary>Held between two runs.</summary>
    [NotSerialized]
    public bool currentPlayDelay;

    // Seconds left of the two holds; counted here rather than in routines, which end when the object is hidden.
    private float _delayLeft;
    private float _playDelayLeft;

    public void Play()
    {
        if (sprite_frame.Length < 2)
        {
            return;
        }

        if (timeDelay > 0f)
        {
            currentDelay = true;
            _delayLeft = timeDelay;
        }

        played_time = 0f;
        is_playing = true;
    }

    public void Stop() => is_playing = false;

    public void ResetToBegining()
    {
        if (sprite_frame.Length >= 2)
        {
            ShowFrame(0);
        }
    }

    protected override void Start()
    {
        img = GetComponent<Image>();
        if (play_onload)
        {
            Play();
        }
    }

    protected override void Update()
    {
        var dt = EngineTime.DeltaTime;
        if (currentDelay && (_delayLeft -= dt) <= 0f)
        {
            currentDelay = false;
            return;
        }

        if (currentPlayDelay && (_playDelayLeft -= dt) <= 0f)
        {
            currentPlayDelay = false;
            return;
        }

        if (!is_playing || currentDelay || currentPlayDelay || sprite_frame.Length == 0 || !(duration > 0f))
        {
            return;
        }

        played_time += dt;
        var frames = sprite_frame.Length;
        var f = (int)(played_time / duration);
        if (is_loop)
        {
            if (f >= frames)
            {
                while (f >= frames)
                {
                    played_time -= duration * frames;
                    f -= frames;
                }

                if (playTimeEndDelay > 0f)
                {
                    currentPlayDelay = true;
                    _playDelayLeft = playTimeEndDelay;
                }
            }

            ShowFrame(f);
        }
        else
        {
            if (f >= frames)
            {
                is_playing = false;
                played_time = 0f;
                if (isDestroy)
                {
                    Destroy(SceneObject);
                }

                return;
            }

            ShowFrame(f);
        }
    }

    private void ShowFrame(int f)
    {
        img ??= GetComponent<Image>();
        if (img == null)
        {
            return;
        }

        img.Sprite = sprite_frame[f];
        if (isNativeSize)
        {
            img.SetNativeSize();
        }
    }
}
