namespace Marlow.Engine.Rendering;

/// <summary>
/// What a back end brings besides drawing, so that hosts ask it rather than recognise the back end.
/// </summary>
/// <param name="Window">
/// A window the user sees and may close (<see cref="IRenderBackend.CloseRequested"/>); showing a frame waits
/// for the target frame rate, so its host does not pace the frames itself.
/// </param>
/// <param name="AudioDevice">Its native library also opens the audio device (when a sound first plays).</param>
/// <param name="Input">Where its input comes from.</param>
public readonly record struct BackendTraits(bool Window, bool AudioDevice, BackendInput Input)
{
    /// <summary>Whether <see cref="IRenderBackend.EnqueueInput"/> is taken (unattended runs press and swipe with it).</summary>
    public bool TakesSyntheticInput => (Input & BackendInput.Synthetic) != 0;
}

/// <summary>The sources of a back end's input.</summary>
[Flags]
public enum BackendInput
{
    /// <summary>The user's keyboard, mouse and touch screen.</summary>
    Device = 1,

    /// <summary>Events queued with <see cref="IRenderBackend.EnqueueInput"/>.</summary>
    Synthetic = 2,
}
