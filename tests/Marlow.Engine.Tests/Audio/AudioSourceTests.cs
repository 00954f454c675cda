using Marlow.Engine.Assets;
using Marlow.Engine.Audio;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineTest
{
    /// <summary>A silent clip of <paramref name="seconds"/> at 1 000 frames per second.</summary>
    private static AudioClip Clip(float seconds) => AudioClip.FromSamples("tone", new float[(int)(seconds * 1000)], 1, 1000);

    private static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var obj = new SceneObject("speaker");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void PlayingOnceKeepsTimeAndEndsWithTheClip()
    {
        Assert.False(AudioSystem.IsAudible);
        var source = Source(Clip(0.5f));
        source.Play();
        Assert.True(source.IsPlaying);

        Host.RunFor(0.25f);
        Assert.InRange(source.Time, 0.2f, 0.3f);
        Assert.True(source.IsPlaying);

        Host.RunFor(0.4f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopingWrapsAroundAndStopEnds()
    {
        var source = Source(Clip(0.5f), loop: true);
        source.Play();
        Host.RunFor(1.2f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.1f, 0.3f);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PauseHoldsThePositionAndPlayOnAwakeStartsWhenEnabled()
    {
        var source = Source(Clip(2f));
        source.Play();
        Host.RunFor(0.5f);
        source.Pause();
        var held = source.Time;
        Host.RunFor(0.5f);
        Assert.Equal(held, source.Time);
        Assert.False(source.IsPlaying);
        source.UnPause();
        Host.RunFor(0.25f);
        Assert.True(source.Time > held);

        var obj = new SceneObject("auto");
        obj.SetActive(false);
        var auto = obj.AddComponent<AudioSource>();
        auto.Clip = Clip(1f);
        Assert.False(auto.IsPlaying);
        obj.SetActive(true);
        Assert.True(auto.IsPlaying);
        obj.SetActive(false);
        Assert.False(auto.IsPlaying);
    }

    [Fact]
    public void AStreamedClipPlaysWhatArrivedAndWaitsForTheRest()
    {
        var loader = new Marlow.Engine.Assets.Audio.AudioStreamLoader("stream");
        var wav = Support.TestSounds.Wav(new float[2000], 1, 1000, 16);
        loader.Feed(wav.AsSpan(0, 44 + 400));
        var clip = loader.Clip!;
        var source = Source(clip);
        source.Play();
        Host.RunFor(0.5f);

        // 200 frames arrived: playback waits there, still playing.
        Assert.True(source.IsPlaying);
        Assert.Equal(200, source.TimeSamples);

        loader.Feed(wav.AsSpan(44 + 400));
        loader.Complete();
        Host.RunFor(2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void UnusableClipsAreRefusedWithAWarning()
    {
        var loader = new Marlow.Engine.Assets.Audio.AudioStreamLoader("broken");
        loader.Feed(Support.TestSounds.Wav(new float[100], 1, 1000, 16).AsSpan(0, 60));
        loader.Abort("gone");
        var source = Source(loader.Clip!);
        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Contains(Problems, p => p.Message.Contains("cannot be played"));
    }
}
