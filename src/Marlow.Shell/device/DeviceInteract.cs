using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;

namespace Marlow.Shell.Device;

/// <summary>
/// Receives the native layer's messages (one public method per message name, each taking the message text)
/// and turns each into a call of the game's registered <see cref="SDK_Delegate"/> or an event on the bus.
/// Also runs actions queued from any thread, one per frame, and sends the start-up step reports.
/// Lives on the manager object.
/// </summary>
public sealed class DeviceInteract : Behaviour
{
    private static DeviceInteract? _instance;

    /// <summary>The registered handler of sign-in results, or none.</summary>
    public SDK_Delegate? sdk_delegate;

    /// <summary>Actions waiting for the main thread, oldest first.</summary>
    public readonly ThreadSafeQueue<Action> queue = new();

    /// <summary>The first live <see cref="DeviceInteract"/>; later ones do not replace it while it lives.</summary>
    public static DeviceInteract? Instance => _instance is { IsDestroyed: false } live ? live : null;

    /// <summary>
    /// The one way native messages come in, also offered on the development console: delivers
    /// <paramref name="text"/> to the message method named <paramref name="name"/> of <see cref="Instance"/>.
    /// Safe from any thread: called off the main thread, the delivery is queued for the next frame. False
    /// (with a warning) for a name that is not a native message.
    /// </summary>
    public static bool DeliverNativeMessage(string name, string? text)
    {
        if (name == null || !NativeMessages.IsKnown(name))
        {
            Log.Warning($"DeviceInteract: unknown native message \"{name}\" is ignored");
            return false;
        }

        var message = text ?? "";
        if (MainThread.IsCurrent)
        {
            Deliver(name, message);
        }
        else
        {
            MainThread.Post(() => Deliver(name, message));
        }

        return true;
    }

    public void RegisterDelegate(SDK_Delegate? sdkDelegate) => sdk_delegate = sdkDelegate;

    /// <summary>Calls the registered delegate, when there is one.</summary>
    public void CallDelegate(int type, string text) => sdk_delegate?.Invoke(type, text);

    /// <summary>Queues an action for the main thread; callable from any thread. One queued action runs per frame.</summary>
    public void RunInMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Sends a step report to <paramref name="url"/> in a routine; the outcome is only logged.</summary>
    public void SDKRecord(string url) => StartRoutine(StepReport.Send(url));

    /// <summary>Sends start-up step <paramref name="stepId"/> when the chosen server record has a report URL.</summary>
    public void SendStartStep(int stepId)
    {
        if (StepReport.StartStepUrl(stepId) is { } url)
        {
            SDKRecord(url);
        }
    }

    public void SwitchAccountSuccess(string text) => CallDelegate((int)SdkType.switchAccountSuccess, text);

    public void BindAccountSuccess(string text) => CallDelegate((int)SdkType.bindAccountSuccess, text);

    public void LoginSuccess(string text) => CallDelegate((int)SdkType.loginSuccess, text);

    public void LogoutSuccess(string text) => CallDelegate((int)SdkType.logoutSuccess, text);

    public void SwitchSuccess(string text) => CallDelegate((int)SdkType.switchSuccess, text);

    public void CustomFunction(string text) => CallDelegate((int)SdkType.custonFunction, text);

    public void LoginFail(string text) => GameEvent.SendEvent(GameEventType.SDKLogin_Failed, text);

    /// <param name="userName">The signed-in user's name.</param>
    public void GoogleLoginSuccess(string userName) => GameEvent.SendEvent(GameEventType.SDKLogin_GoogleSus, userName);

    /// <param name="userName">The signed-in user's name.</param>
    public void AppleLoginSuccess(string userName) => GameEvent.SendEvent(GameEventType.SDKLogin_AppleSus, userName);

    public void LowMem(string text) => GameEvent.SendEvent(GameEventType.G_LowMem, text);

    public void EnginePause(string text) => GameEvent.SendEvent(GameEventType.G_EnginePause, text);

    public void EngineResume(string text) => GameEvent.SendEvent(GameEventType.G_EngineResume, text);

    public void Notice_Call(string text) => GameEvent.SendEvent(GameEventType.G_Notice_Call, text);

    /// <param name="fileName">The file the native side wrote the cut texture to.</param>
    public void TextureCutSucc(string fileName) => GameEvent.SendEvent(GameEventType.G_TextureCut, fileName);

    /// <summary>The native dialog's confirm button: runs <see cref="DeviceUtil.dialogSure"/> once, then clears both actions.</summary>
    public void DialogSure(string text)
    {
        var util = DeviceUtil.Instance;
        try
        {
            util.dialogSure?.Invoke();
        }
        finally
        {
            util.ClearDialogActions();
        }
    }

    /// <summary>The native dialog's cancel button: runs <see cref="DeviceUtil.dialogCancel"/> once, then clears both actions.</summary>
    public void DialogCancel(string text)
    {
        var util = DeviceUtil.Instance;
        try
        {
            util.dialogCancel?.Invoke();
        }
        finally
        {
            util.ClearDialogActions();
        }
    }

    protected override void Awake()
    {
        if (Instance == null)
        {
            _instance = this;
        }
    }

    protected override void Update()
    {
        if (queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception("DeviceInteract main-thread action", e);
            }
        }
    }

    protected override void OnApplicationFocus(bool focused) => GameEvent.SendEvent(GameEventType.G_ApplicationResume, focused);

    protected override void OnApplicationPause(bool paused) => GameEvent.SendEvent(GameEventType.G_ApplicationPause, paused);

    protected override void OnDestroy() => sdk_delegate = null;

    private static void Deliver(string name, string text)
    {
        var target = Instance;
        if (target == null)
        {
            Log.Warning($"DeviceInteract: native message {name} arrived while no device bridge exists; it is dropped");
            return;
        }

        try
        {
            NativeMessages.Dispatch(target, name, text);
        }
        catch (Exception e)
        {
            Log.Exception($"DeviceInteract native message {name}", e);
        }
    }
}
