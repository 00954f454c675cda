namespace Marlow.Shell.Device;

/// <summary>Calls from the shell into the platform's native SDK layer.</summary>
public interface IDevice
{
    void SDKAppleLogin();

    void SDKRequestIDEA();

    void SDKGoogleLogin();
}
