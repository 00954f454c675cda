using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Rendering.Window;
using Raylib_cs;

namespace Marlow.Engine.Audio;

/// <summary>
/// Plays through raylib's audio device: every voice is a float stream refilled from the clip's samples as
/// the device uses them up (two buffers of <see cref="BufferFrames"/> frames each), so streamed clips play
/// while they arrive. Needs the window back end's native library.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int BufferFrames = 4096;

    private RaylibAudioOutput()
    {
    }

    public string Name => "raylib audio device";

    /// <summary>Opens the device, or returns null (with one line saying audio is off and why) when there is none.</summary>
    public static RaylibAudioOutput? TryCreate()
    {
        try
        {
            AlsaErrorSilencer.Install();
            var said = RaylibLogCapture.During(Raylib.InitAudioDevice);
            if (!Raylib.IsAudioDeviceReady())
            {
                var why = said.Count > 0 ? string.Join("; ", said) : "the audio library opened no device";
                Log.Warning($"audio: off, sounds are silent: no audio device could be opened ({why}{NoSoundCardHint()})");
                return null;
            }

            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            return new RaylibAudioOutput();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"audio: the audio library is not available ({e.Message}); sounds are silent");
            return null;
        }
    }

    /// <summary>On Linux, whether the kernel knows any sound card (the usual reason on servers and containers).</summary>
    private static string NoSoundCardHint()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "";
        }

        try
        {
            var cards = File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards") : "";
            return cards.Trim().Length == 0 || cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase)
                ? "; this machine has no sound card and no sound server answered"
                : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    public IAudioVoice Start(AudioClip clip, long startFrame, bool loop, float volume) => new Voice(clip, startFrame, loop, volume);

    public void Dispose() => Raylib.CloseAudioDevice();

    private sealed class Voice : IAudioVoice
    {
        private readonly AudioClip _clip;
        private readonly AudioStream _stream;
        private readonly float[] _buffer;
        private long _read;
        private int _silentBuffers;
        private bool _ended;
        private bool _paused;
        private float _volume;
        private bool _disposed;

        public Voice(AudioClip clip, long start, bool loop, float volume)
        {
            _clip = clip;
            _read = start;
            Loop = loop;
            _buffer = new float[BufferFrames * clip.Channels];
            _stream = Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            Volume = volume;

            // Both buffers are filled before the device starts pulling.
            Fill();
            Fill();
            Raylib.PlayAudioStream(_stream);
        }

        public long Position => Math.Max(0, _read - BufferFrames);

        public bool Finished { get; private set; }

        public bool Loop { get; set; }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                Raylib.SetAudioStreamVolume(_stream, Math.Clamp(value, 0f, 1f));
            }
        }

        public bool Paused
        {
            get => _paused;
            set
            {
                if (_paused == value)
                {
                    return;
                }

                _paused = value;
                if (value)
                {
                    Raylib.PauseAudioStream(_stream);
                }
                else
                {
                    Raylib.ResumeAudioStream(_stream);
                }
            }
        }

        public void Update(float seconds)
        {
            if (Finished || _paused)
            {
                return;
            }

            while (Raylib.IsAudioStreamProcessed(_stream))
            {
                Fill();
                if (_ended && ++_silentBuffers >= 2)
                {
                    Finished = true;
                    Raylib.StopAudioStream(_stream);
                    return;
                }
            }
        }

        public void Seek(long frame)
        {
            _read = Math.Clamp(frame, 0, Math.Max(0, _clip.Samples));
            _ended = false;
            _silentBuffers = 0;
            Finished = false;
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }

        /// <summary>Fills one buffer from the clip: wrapping when looping, silence past the end or while samples are still on their way.</summary>
        private void Fill()
        {
            var channels = _clip.Channels;
            var span = _buffer.AsSpan();
            var written = 0;
            while (written < span.Length && !_ended)
            {
                var n = _clip.ReadSamples(_read * channels, span[written..]);
                if (n > 0)
                {
                    written += n - n % channels;
                    _read += n / channels;
                    continue;
                }

                var arriving = _clip.IsStreaming && _clip.LoadState == AudioDataLoadState.Loading;
                if (arriving)
                {
                    break;
                }

                if (Loop && _clip.Samples > 0)
                {
                    _read = 0;
                    continue;
                }

                _ended = true;
            }

            span[written..].Clear();
            fixed (float* p = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            }
        }
    }
}
