using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Audio;

/// <summary>
/// Plays a clip, once or looping, at a volume. <see cref="IsPlaying"/> and <see cref="Time"/> follow the
/// playback whether or not sound is audible (headless keeps time the same way). A streamed clip plays what
/// has arrived and waits for the rest. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Serialized("clip")]
    private AudioClip? _clip;

    [Serialized("playOnAwake")]
    private bool _playOnAwake = true;

    [Serialized("loop")]
    private bool _loop;

    [Serialized("volume")]
    private float _volume = 1f;

    [Serialized("mute")]
    private bool _mute;

    private IAudioVoice? _voice;
    private readonly List<(IAudioVoice Voice, AudioClip Clip)> _oneShots = [];
    private long _pausedAt = -1;
    private bool _wasPlaying;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip != value)
            {
                Stop();
                _clip = value;
            }
        }
    }

    /// <summary>Starts playing the clip when the source is enabled.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null)
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Whether the clip is playing (not paused, not finished).</summary>
    public bool IsPlaying => _voice is { Finished: false, Paused: false };

    /// <summary>The playback position in seconds.</summary>
    public float Time
    {
        get => _clip == null ? 0f : TimeSamples / (float)_clip.Frequency;
        set
        {
            if (_clip != null)
            {
                TimeSamples = (int)(value * _clip.Frequency);
            }
        }
    }

    /// <summary>The playback position in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)(_voice?.Position ?? Math.Max(0, _pausedAt));
        set
        {
            if (_voice != null)
            {
                _voice.Seek(value);
            }
            else
            {
                _pausedAt = value;
            }
        }
    }

    /// <summary>Plays the clip from the start (or from where it was paused or placed).</summary>
    public void Play()
    {
        if (_clip == null || !CanPlay(_clip))
        {
            return;
        }

        var start = _pausedAt > 0 ? _pausedAt : 0;
        _voice?.Dispose();
        _voice = AudioSystem.Output.Start(_clip, start, _loop, EffectiveVolume);
        _pausedAt = -1;
        AudioSystem.Track(this);
    }

    public void Stop()
    {
        _voice?.Dispose();
        _voice = null;
        _pausedAt = -1;
        if (_oneShots.Count == 0)
        {
            AudioSystem.Untrack(this);
        }
    }

    public void Pause()
    {
        if (_voice != null)
        {
            _voice.Paused = true;
        }
    }

    public void UnPause()
    {
        if (_voice != null)
        {
            _voice.Paused = false;
        }
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay(clip))
        {
            return;
        }

        _oneShots.Add((AudioSystem.Output.Start(clip, 0, false, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f)), clip));
        AudioSystem.Track(this);
    }

    internal void Advance(float seconds)
    {
        if (_voice != null)
        {
            _voice.Update(seconds);
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var voice = _oneShots[i].Voice;
            voice.Update(seconds);
            if (voice.Finished)
            {
                voice.Dispose();
                _oneShots.RemoveAt(i);
            }
        }

        if (_voice is not { Finished: false } && _oneShots.Count == 0)
        {
            AudioSystem.Untrack(this);
        }
    }

    internal void ReleaseVoices(bool keepPosition = false)
    {
        if (_voice != null)
        {
            _pausedAt = keepPosition && !_voice.Finished ? _voice.Position : -1;
            _voice.Dispose();
            _voice = null;
            _wasPlaying = keepPosition;
        }

        foreach (var (voice, _) in _oneShots)
        {
            voice.Dispose();
        }

        _oneShots.Clear();
    }

    internal void Restart()
    {
        if (_wasPlaying)
        {
            _wasPlaying = false;
            Play();
        }
    }

    protected override void OnEnable()
    {
        if (_playOnAwake && _clip != null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        ReleaseVoices();
        AudioSystem.Untrack(this);
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private void ApplyVolume()
    {
        if (_voice != null)
        {
            _voice.Volume = EffectiveVolume;
        }
    }

    private bool CanPlay(AudioClip clip)
    {
        if (clip.IsUnloaded || clip.LoadState == AudioDataLoadState.Failed)
        {
            Log.Warning($"audio source \"{Name}\": the clip '{clip.Name}' cannot be played ({(clip.IsUnloaded ? "unloaded" : "its data failed to load")})");
            return false;
        }

        return true;
    }
}
