using Marlow.Engine.App;

namespace Marlow.Shell.Device;

/// <summary>
/// The Android vibrator service through the Java bridge: hasVibrator, vibrate(milliseconds) and
/// vibrate(pattern, -1) (a pattern played once).
/// </summary>
public sealed class AndroidVibrator(IJavaBridge service) : IVibrator
{
    public bool HasVibrator => service.Call("hasVibrator") is true;

    public void Init()
    {
        // The service was taken from the activity already; the permission is declared by the application.
    }

    public void Vibrate(long milliseconds) => service.Call("vibrate", milliseconds);

    public void Vibrate(long[] pattern) => service.Call("vibrate", pattern, -1);
}
