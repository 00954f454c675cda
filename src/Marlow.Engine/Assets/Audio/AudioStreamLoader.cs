namespace Marlow.Engine.Assets.Audio;

/// <summary>
/// Builds a clip from bytes as they arrive (an HTTP download). A WAV clip exists as soon as its header is
/// in and grows with every <see cref="Feed"/>, so playback can start early; an Ogg Vorbis clip is decoded
/// when <see cref="Complete"/> is called. Feed and Complete may run on a worker thread; the clip is safe to
/// read meanwhile. A failure is kept in <see cref="Error"/> (and the clip, if any, is marked failed).
/// </summary>
public sealed class AudioStreamLoader
{
    private readonly object _gate = new();
    private readonly string _name;
    private readonly MemoryStream _pending = new();
    private AudioType _type;
    private WavFormat? _wav;
    private long _wavRemaining;
    private AudioClip? _clip;
    private bool _completed;

    public AudioStreamLoader(string name, AudioType type = AudioType.Unknown)
    {
        _name = name;
        _type = type;
    }

    /// <summary>The clip, once enough bytes have arrived to know its format; null before (and for Ogg until complete).</summary>
    public AudioClip? Clip
    {
        get
        {
            lock (_gate)
            {
                return _clip;
            }
        }
    }

    /// <summary>Why the bytes could not be decoded, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Whether <see cref="Complete"/> has been called.</summary>
    public bool IsComplete
    {
        get
        {
            lock (_gate)
            {
                return _completed;
            }
        }
    }

    /// <summary>Takes the next bytes of the file. Bytes after a failure or after completion are ignored.</summary>
    public void Feed(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            if (_completed || Error != null)
            {
                return;
            }

            try
            {
                if (_wav != null)
                {
                    AppendWav(bytes);
                    return;
                }

                _pending.Write(bytes);
                var buffered = _pending.GetBuffer().AsSpan(0, (int)_pending.Length);
                if (_type == AudioType.Unknown && buffered.Length >= 4)
                {
                    _type = AudioDecoding.Detect(buffered);
                    if (_type == AudioType.Unknown)
                    {
                        throw new AssetFormatException($"audio '{_name}': neither a WAV nor an Ogg Vorbis stream");
                    }
                }

                if (_type == AudioType.WAV && WavFormat.TryRead(buffered, _name) is { } format)
                {
                    _wav = format;
                    _wavRemaining = format.DataLength;
                    var expected = (int)Math.Min(format.DataLength / format.BytesPerFrame, 1 << 24);
                    _clip = AudioClip.CreateStreaming(_name, format.Channels, format.SampleRate, expected);
                    var samples = buffered[format.DataOffset..].ToArray();
                    _pending.SetLength(0);
                    AppendWav(samples);
                }
            }
            catch (AssetFormatException e)
            {
                Fail(e.Message);
            }
        }
    }

    /// <summary>Marks the end of the bytes: finishes a WAV clip, or decodes an Ogg one.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            if (_completed)
            {
                return;
            }

            _completed = true;
            if (Error != null)
            {
                return;
            }

            if (_wav != null)
            {
                _clip!.Finish(failed: false);
                return;
            }

            try
            {
                var bytes = _pending.ToArray();
                _clip = _type == AudioType.WAV
                    ? throw new AssetFormatException($"audio '{_name}': the stream ended inside the WAV header")
                    : AudioDecoding.Decode(bytes, _name, _type);
            }
            catch (AssetFormatException e)
            {
                Fail(e.Message);
            }
        }
    }

    /// <summary>Ends the stream early (the transfer failed): the clip, if any, is marked failed.</summary>
    public void Abort(string reason)
    {
        lock (_gate)
        {
            if (_completed)
            {
                return;
            }

            _completed = true;
            if (Error == null)
            {
                Fail(reason);
            }
        }
    }

    // Whole frames go to the clip; a partial frame waits in _pending for the rest of its bytes.
    private void AppendWav(ReadOnlySpan<byte> bytes)
    {
        var format = _wav!;
        if (_wavRemaining <= 0)
        {
            return;
        }

        if (bytes.Length > _wavRemaining)
        {
            bytes = bytes[..(int)_wavRemaining];
        }

        _wavRemaining -= bytes.Length;
        _pending.Write(bytes);
        var buffered = _pending.GetBuffer().AsSpan(0, (int)_pending.Length);
        var whole = buffered.Length / format.BytesPerFrame * format.BytesPerFrame;
        if (whole == 0)
        {
            return;
        }

        var samples = new float[whole / (format.BitsPerSample / 8)];
        format.Convert(buffered[..whole], samples);
        _clip!.Append(samples);
        var rest = buffered[whole..].ToArray();
        _pending.SetLength(0);
        _pending.Write(rest);
    }

    private void Fail(string message)
    {
        Error = message;
        _clip?.Finish(failed: true);
        _pending.SetLength(0);
    }
}
