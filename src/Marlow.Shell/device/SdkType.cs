namespace Marlow.Shell.Device;

/// <summary>What a call of the registered <see cref="SDK_Delegate"/> reports; the first argument of the call.</summary>
public enum SdkType
{
    switchAccountSuccess = 1,
    bindAccountSuccess = 2,
    loginSuccess = 3,

    /// <summary>Never delivered through the delegate: a failed sign-in raises <see cref="GameEventType.SDKLogin_Failed"/>.</summary>
    loginFail = 4,
    logoutSuccess = 7,
    switchSuccess = 8,
    custonFunction = 9,
}
