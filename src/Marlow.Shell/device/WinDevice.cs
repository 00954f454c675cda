namespace Marlow.Shell.Device;

/// <summary>The desktop development host has no native SDK: every call does nothing.</summary>
public sealed class WinDevice : IDevice
{
    public void SDKAppleLogin()
    {
    }

    public void SDKRequestIDEA()
    {
    }

    public void SDKGoogleLogin()
    {
    }
}
