using Marlow.Engine.Assets;

namespace Marlow.Engine.Audio;

/// <summary>Where sound goes: a real audio device, or nowhere (headless) with the same timing.</summary>
internal interface IAudioOutput : IDisposable
{
    string Name { get; }

    /// <summary>Starts playing a clip from a frame; the voice reports where it is and when it is done.</summary>
    IAudioVoice Start(AudioClip clip, long startFrame, bool loop, float volume);
}

/// <summary>One clip playing on an output.</summary>
internal interface IAudioVoice : IDisposable
{
    /// <summary>The frame of the clip being heard.</summary>
    long Position { get; }

    /// <summary>Played to its end (a looping voice never is).</summary>
    bool Finished { get; }

    bool Loop { get; set; }

    float Volume { get; set; }

    bool Paused { get; set; }

    /// <summary>Moves on by <paramref name="seconds"/> of real time, feeding the device when there is one.</summary>
    void Update(float seconds);

    void Seek(long frame);
}

/// <summary>Plays nothing but keeps time as a device would, so play state and position behave the same headless.</summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    public string Name => "silent";

    public IAudioVoice Start(AudioClip clip, long startFrame, bool loop, float volume) => new Voice(clip, startFrame, loop) { Volume = volume };

    public void Dispose()
    {
    }

    private sealed class Voice(AudioClip clip, long start, bool loop) : IAudioVoice
    {
        private double _position = start;

        public long Position => (long)_position;

        public bool Finished { get; private set; }

        public bool Loop { get; set; } = loop;

        public float Volume { get; set; }

        public bool Paused { get; set; }

        public void Update(float seconds)
        {
            if (Finished || Paused || seconds <= 0)
            {
                return;
            }

            var length = clip.Samples;
            var next = _position + seconds * (double)clip.Frequency;
            var complete = !clip.IsStreaming || clip.LoadState != AudioDataLoadState.Loading;
            if (next < length)
            {
                _position = next;
                return;
            }

            if (!complete)
            {
                // A streamed clip still arriving: wait at what has come so far.
                _position = length;
                return;
            }

            if (Loop && length > 0)
            {
                _position = next % length;
                return;
            }

            _position = length;
            Finished = true;
        }

        public void Seek(long frame)
        {
            _position = Math.Clamp(frame, 0, Math.Max(0, clip.Samples));
            Finished = false;
        }

        public void Dispose()
        {
        }
    }
}
