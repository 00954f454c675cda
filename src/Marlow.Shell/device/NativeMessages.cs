namespace Marlow.Shell.Device;

/// <summary>
/// The messages the native layer may send, by their fixed names (compared exactly), and the
/// <see cref="DeviceInteract"/> method that takes each. Only these names are delivered: a message never
/// reaches any other method of the component.
/// </summary>
public static class NativeMessages
{
    private static readonly Dictionary<string, Action<DeviceInteract, string>> Handlers = new(StringComparer.Ordinal)
    {
        [nameof(DeviceInteract.SwitchAccountSuccess)] = static (d, t) => d.SwitchAccountSuccess(t),
        [nameof(DeviceInteract.BindAccountSuccess)] = static (d, t) => d.BindAccountSuccess(t),
        [nameof(DeviceInteract.LoginSuccess)] = static (d, t) => d.LoginSuccess(t),
        [nameof(DeviceInteract.LogoutSuccess)] = static (d, t) => d.LogoutSuccess(t),
        [nameof(DeviceInteract.SwitchSuccess)] = static (d, t) => d.SwitchSuccess(t),
        [nameof(DeviceInteract.CustomFunction)] = static (d, t) => d.CustomFunction(t),
        [nameof(DeviceInteract.LoginFail)] = static (d, t) => d.LoginFail(t),
        [nameof(DeviceInteract.GoogleLoginSuccess)] = static (d, t) => d.GoogleLoginSuccess(t),
        [nameof(DeviceInteract.AppleLoginSuccess)] = static (d, t) => d.AppleLoginSuccess(t),
        [nameof(DeviceInteract.LowMem)] = static (d, t) => d.LowMem(t),
        [nameof(DeviceInteract.EnginePause)] = static (d, t) => d.EnginePause(t),
        [nameof(DeviceInteract.EngineResume)] = static (d, t) => d.EngineResume(t),
        [nameof(DeviceInteract.Notice_Call)] = static (d, t) => d.Notice_Call(t),
        [nameof(DeviceInteract.TextureCutSucc)] = static (d, t) => d.TextureCutSucc(t),
        [nameof(DeviceInteract.DialogSure)] = static (d, t) => d.DialogSure(t),
        [nameof(DeviceInteract.DialogCancel)] = static (d, t) => d.DialogCancel(t),
    };

    /// <summary>Every message name, for the development console's help.</summary>
    public static IReadOnlyCollection<string> Names => Handlers.Keys;

    public static bool IsKnown(string name) => Handlers.ContainsKey(name);

    /// <summary>
    /// A development console line "Name text…" (the text may be empty or hold spaces) handed to
    /// <see cref="DeviceInteract.DeliverNativeMessage"/>; false when the line names no native message.
    /// </summary>
    public static bool DeliverConsoleLine(string line)
    {
        var trimmed = (line ?? "").TrimStart();
        var cut = trimmed.IndexOf(' ');
        return cut < 0
            ? DeviceInteract.DeliverNativeMessage(trimmed.TrimEnd(), "")
            : DeviceInteract.DeliverNativeMessage(trimmed[..cut], trimmed[(cut + 1)..]);
    }

    /// <summary>Runs the handler of <paramref name="name"/> on <paramref name="target"/>; false for an unknown name.</summary>
    internal static bool Dispatch(DeviceInteract target, string name, string text)
    {
        if (!Handlers.TryGetValue(name, out var handler))
        {
            return false;
        }

        handler(target, text);
        return true;
    }
}
