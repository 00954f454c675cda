using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Device;

/// <summary>
/// The facade through which the shell and the scripts call the native side, the keeper of the device
/// identifier, and the holder of the native dialog's two button actions. Created on first use, when it
/// picks its <see cref="IDevice"/>: the Android device on phones, <see cref="WinDevice"/> on the desktop.
/// </summary>
public sealed class DeviceUtil
{
    private static readonly object Gate = new();
    private static DeviceUtil? _instance;

    private readonly IDevice _device;
    private readonly DeviceIdentifier _identifier;

    /// <summary>Confirm-button action of the native dialog; cleared after either button.</summary>
    public Action? dialogSure;

    /// <summary>Cancel-button action of the native dialog; cleared after either button.</summary>
    public Action? dialogCancel;

    private DeviceUtil(IDevice device, DeviceIdentifier identifier)
    {
        _device = device;
        _identifier = identifier;
        if (device is AndroidDevice { Vibrator: IJavaBridge vibrator })
        {
            Vibration.Use(new AndroidVibrator(vibrator));
        }
    }

    public static DeviceUtil Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance != null)
            {
                return instance;
            }

            lock (Gate)
            {
                return _instance ??= new DeviceUtil(ChooseDevice(Application.Platform), new DeviceIdentifier());
            }
        }
    }

    /// <summary>The device in use (chosen when the facade was created).</summary>
    public static IDevice device => Instance._device;

    /// <summary>Registers the game's handler on <see cref="DeviceInteract.Instance"/>.</summary>
    public void RegisterDelegate(SDK_Delegate? sdkDelegate)
    {
        if (DeviceInteract.Instance is { } target)
        {
            target.RegisterDelegate(sdkDelegate);
        }
        else
        {
            Log.Warning("DeviceUtil.RegisterDelegate: there is no DeviceInteract yet; the handler is not registered");
        }
    }

    public void SDKAppleLogin() => _device.SDKAppleLogin();

    public void SDKGoogleLogin() => _device.SDKGoogleLogin();

    public void SDKRequestIDEA() => _device.SDKRequestIDEA();

    /// <summary>The persistent identifier of this installation (a UUID, not a network address).</summary>
    public string SDKGetMacAddress() => _identifier.Get();

    /// <summary>The device a platform gets: the desktop host has its own, every phone platform the Android one.</summary>
    public static IDevice ChooseDevice(RuntimePlatform platform) =>
        platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? new AndroidDevice() : new WinDevice();

    internal void ClearDialogActions()
    {
        dialogSure = null;
        dialogCancel = null;
    }

    /// <summary>Forgets the facade, so the next use chooses the device of the platform in force then.</summary>
    internal static void Forget()
    {
        lock (Gate)
        {
            _instance = null;
        }
    }

    /// <summary>Replaces the facade (tests: a chosen device and store); null parts take the defaults.</summary>
    internal static DeviceUtil Replace(IDevice? device = null, DeviceIdentifier? identifier = null)
    {
        lock (Gate)
        {
            _instance = new DeviceUtil(device ?? ChooseDevice(Application.Platform), identifier ?? new DeviceIdentifier());
            return _instance;
        }
    }
}
