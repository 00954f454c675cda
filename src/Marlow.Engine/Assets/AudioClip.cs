namespace Marlow.Engine.Assets;

/// <summary>Where a clip's sample data stands.</summary>
public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>
/// Decoded audio: interleaved float samples in [-1, 1], <see cref="Channels"/> per frame. A streamed clip
/// (<see cref="Audio.AudioStreamLoader"/>) grows while its bytes arrive and can be played meanwhile; its
/// samples are guarded by a lock, so the audio thread may read while a download thread appends.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly object _gate = new();
    private float[] _samples;
    private int _frames;
    private AudioDataLoadState _state;

    private AudioClip(string name, int channels, int frequency, float[] samples, int frames, bool streaming, AudioDataLoadState state)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _samples = samples;
        _frames = frames;
        IsStreaming = streaming;
        _state = state;
    }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each); for a streamed clip, those decoded so far.</summary>
    public int Samples
    {
        get
        {
            lock (_gate)
            {
                return _frames;
            }
        }
    }

    /// <summary>Duration in seconds of the samples held.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Whether the clip is filled while its data arrives.</summary>
    public bool IsStreaming { get; }

    public AudioDataLoadState LoadState
    {
        get
        {
            lock (_gate)
            {
                return _state;
            }
        }
    }

    /// <summary>An empty clip of the given length (frames) to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name, channels, frequency, new float[checked(lengthSamples * channels)], lengthSamples, false, AudioDataLoadState.Loaded);
    }

    /// <summary>A loaded clip holding <paramref name="interleaved"/> (whole frames; the array is kept, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels <= 0 || interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not make whole frames of {channels} channels");
        }

        return new AudioClip(name, channels, frequency, interleaved, interleaved.Length / channels, false, AudioDataLoadState.Loaded);
    }

    internal static AudioClip CreateStreaming(string name, int channels, int frequency, int expectedFrames) =>
        new(name, channels, frequency, new float[Math.Max(expectedFrames, 1024) * channels], 0, true, AudioDataLoadState.Loading);

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>;
    /// past the end the copy wraps to the start (as looping playback reads). False when there is nothing to read.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (_gate)
        {
            var total = _frames * Channels;
            if (total == 0 || offsetSamples < 0 || IsUnloaded)
            {
                return false;
            }

            var position = (int)((long)offsetSamples * Channels % total);
            for (var written = 0; written < data.Length;)
            {
                var n = Math.Min(data.Length - written, total - position);
                Array.Copy(_samples, position, data, written, n);
                written += n;
                position = 0;
            }

            return true;
        }
    }

    /// <summary>Overwrites samples from frame <paramref name="offsetSamples"/>; data beyond the clip's end is dropped.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (_gate)
        {
            var start = (long)offsetSamples * Channels;
            var total = _frames * Channels;
            if (offsetSamples < 0 || start >= total)
            {
                return false;
            }

            Array.Copy(data, 0, _samples, start, Math.Min(data.Length, total - start));
            return true;
        }
    }

    /// <summary>Copies up to <paramref name="destination"/>.Length samples from sample index <paramref name="sampleIndex"/>, without wrapping; returns the count.</summary>
    public int ReadSamples(long sampleIndex, Span<float> destination)
    {
        lock (_gate)
        {
            var total = (long)_frames * Channels;
            if (sampleIndex < 0 || sampleIndex >= total)
            {
                return 0;
            }

            var n = (int)Math.Min(destination.Length, total - sampleIndex);
            _samples.AsSpan((int)sampleIndex, n).CopyTo(destination);
            return n;
        }
    }

    internal void Append(ReadOnlySpan<float> interleaved)
    {
        lock (_gate)
        {
            var used = _frames * Channels;
            if (used + interleaved.Length > _samples.Length)
            {
                Array.Resize(ref _samples, Math.Max(_samples.Length * 2, used + interleaved.Length));
            }

            interleaved.CopyTo(_samples.AsSpan(used));
            _frames += interleaved.Length / Channels;
        }
    }

    internal void Finish(bool failed)
    {
        lock (_gate)
        {
            _state = failed ? AudioDataLoadState.Failed : AudioDataLoadState.Loaded;
            if (!failed && _samples.Length > _frames * Channels)
            {
                Array.Resize(ref _samples, _frames * Channels);
            }
        }
    }
}
