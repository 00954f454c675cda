using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Audio;

/// <summary>
/// The output sounds go to and the playing sources, advanced once per frame at its start. Silent unless a
/// window back end opened the audio device. Main thread only.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> Playing = [];
    private static IAudioOutput _output = new SilentAudioOutput();
    private static PhaseRegistration? _hook;
    private static bool _triedDevice;

    static AudioSystem() => EngineLoop.WorldResetting += () =>
    {
        foreach (var source in Playing.ToArray())
        {
            source.ReleaseVoices();
        }

        Playing.Clear();
    };

    /// <summary>"silent" or the device's name.</summary>
    public static string OutputName => _output.Name;

    /// <summary>Whether sound really plays.</summary>
    public static bool IsAudible => _output is not SilentAudioOutput;

    /// <summary>Opens raylib's audio device for real playback; stays silent (with a warning) when there is none.</summary>
    public static bool UseDevice()
    {
        if (IsAudible)
        {
            return true;
        }

        if (RaylibAudioOutput.TryCreate() is not { } device)
        {
            return false;
        }

        Switch(device);
        Log.Info($"audio: playing through the {device.Name}");
        return true;
    }

    /// <summary>Goes back to silent playback (the device is closed).</summary>
    public static void UseSilent()
    {
        _triedDevice = false;
        if (IsAudible)
        {
            Switch(new SilentAudioOutput());
        }
    }

    /// <summary>Set while a window back end is attached: the first sound then opens the audio device.</summary>
    internal static bool DeviceAvailable { get; set; }

    internal static IAudioOutput Output
    {
        get
        {
            if (DeviceAvailable && !_triedDevice && !IsAudible)
            {
                _triedDevice = true;
                UseDevice();
            }

            return _output;
        }
    }

    internal static void Track(AudioSource source)
    {
        if (!Playing.Contains(source))
        {
            Playing.Add(source);
        }

        if (_hook is null or { IsRemoved: true })
        {
            _hook = EngineLoop.AddPhase(FramePhase.FrameStart, Advance);
        }
    }

    internal static void Untrack(AudioSource source) => Playing.Remove(source);

    private static void Advance()
    {
        var dt = Time.UnscaledDeltaTime;
        foreach (var source in Playing.ToArray())
        {
            source.Advance(dt);
        }
    }

    private static void Switch(IAudioOutput next)
    {
        var sources = Playing.ToArray();
        foreach (var source in sources)
        {
            source.ReleaseVoices(keepPosition: true);
        }

        var previous = _output;
        _output = next;
        previous.Dispose();
        foreach (var source in sources)
        {
            source.Restart();
        }
    }
}
