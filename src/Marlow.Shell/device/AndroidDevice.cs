namespace Marlow.Shell.Device;

/// <summary>
/// The device on Android: the host activity and its vibrator service, taken once at construction. Only
/// Google sign-in goes to the native side; the other two calls have nothing to do on this platform.
/// </summary>
public sealed class AndroidDevice : IDevice
{
    public AndroidDevice()
        : this(PlayerActivity.Current)
    {
    }

    public AndroidDevice(IJavaBridge activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        Activity = activity;
        Vibrator = activity.Call("getSystemService", "vibrator");
    }

    public IJavaBridge Activity { get; }

    /// <summary>The activity's vibrator service as the native side returned it (null when it has none).</summary>
    public object? Vibrator { get; }

    public void SDKAppleLogin()
    {
    }

    public void SDKRequestIDEA()
    {
    }

    public void SDKGoogleLogin() => Activity.Call("SDK_GoogleLogin");
}
