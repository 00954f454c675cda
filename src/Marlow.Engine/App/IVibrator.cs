namespace Marlow.Engine.App;

/// <summary>A device's vibration motor as the platform offers it.</summary>
public interface IVibrator
{
    /// <summary>Whether the device has a motor.</summary>
    bool HasVibrator { get; }

    /// <summary>Prepares the motor (asks for what the platform needs); called once before the first vibration.</summary>
    void Init();

    /// <summary>Vibrates for <paramref name="milliseconds"/>.</summary>
    void Vibrate(long milliseconds);

    /// <summary>Plays a pattern: off, on, off, on... durations in milliseconds, once.</summary>
    void Vibrate(long[] pattern);
}
