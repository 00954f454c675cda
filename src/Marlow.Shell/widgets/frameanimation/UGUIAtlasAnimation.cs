using System.Globalization;
using Marlow.Engine.Assets;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// A flip-book on the UI image of its object whose frames are the atlas's sprites named <see cref="namePrefix"/>
/// followed by 01, 02, … (two digits at least), up to the first name missing, played at
/// <see cref="framesPerSecond"/> (one frame per call at most). The last frame is held <see cref="waitFrame"/>
/// extra calls before the animation wraps (with <see cref="loop"/>) or stops on it.
/// </summary>
public sealed class UGUIAtlasAnimation : Behaviour
{
    public SpriteAtlas? atlas;

    public int frameIndex;

    public int mFPS = 30;

    public string mPrefix = "";

    public bool mLoop = true;

    /// <summary>Give the image the frame's native size after each change.</summary>
    public bool mSnap = true;

    /// <summary>Calls the last frame is held.</summary>
    public int waittime;

    [NotSerialized]
    public Image? mImage;

    [NotSerialized]
    public float mDelta;

    [NotSerialized]
    public int delta;

    [NotSerialized]
    public bool mActive = true;

    [NotSerialized]
    public List<Sprite> mSprites = [];

    public int frames => mSprites.Count;

    public int framesPerSecond
    {
        get => mFPS;
        set => mFPS = value;
    }

    public int waitFrame
    {
        get => waittime;
        set => waittime = value;
    }

    /// <summary>The frame names' prefix; a new one finds the frames again.</summary>
    public string namePrefix
    {
        get => mPrefix;
        set
        {
            if (mPrefix != value)
            {
                mPrefix = value ?? "";
                RebuildSpriteList();
            }
        }
    }

    public bool loop
    {
        get => mLoop;
        set => mLoop = value;
    }

    public bool isPlaying => mActive;

    public void Play() => mActive = true;

    public void Pause() => mActive = false;

    public void ResetToBeginning()
    {
        frameIndex = 0;
        ShowFrame();
    }

    /// <summary>Finds the frames: prefix + 01, 02, … while the atlas has them.</summary>
    public void RebuildSpriteList()
    {
        mImage ??= GetComponent<Image>();
        mSprites.Clear();
        if (mImage == null || atlas == null)
        {
            return;
        }

        for (var k = 1; k <= atlas.SpriteCount; k++)
        {
            var name = mPrefix + k.ToString("00", CultureInfo.InvariantCulture);
            if (atlas.GetSprite(name) is not { } sprite)
            {
                break;
            }

            mSprites.Add(sprite);
        }
    }

    protected override void Start() => RebuildSpriteList();

    protected override void Update()
    {
        if (!mActive || mSprites.Count < 2 || mFPS <= 0)
        {
            return;
        }

        if (frameIndex == mSprites.Count - 1)
        {
            if (delta != waittime)
            {
                delta++;
                return;
            }

            delta = 0;
        }

        var step = 1f / mFPS;
        mDelta += EngineTime.DeltaTime;
        if (mDelta <= step)
        {
            return;
        }

        mDelta -= step;
        frameIndex++;
        if (frameIndex >= mSprites.Count)
        {
            frameIndex = 0;
            mActive = mLoop;
            if (!mLoop)
            {
                return;
            }
        }

        ShowFrame();
    }

    private void ShowFrame()
    {
        mImage ??= GetComponent<Image>();
        if (mImage == null || frameIndex < 0 || frameIndex >= mSprites.Count)
        {
            return;
        }

        mImage.Sprite = mSprites[frameIndex];
        if (mSnap)
        {
            mImage.SetNativeSize();
        }
    }
}
