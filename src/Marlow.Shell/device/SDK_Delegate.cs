namespace Marlow.Shell.Device;

/// <summary>The game's handler of sign-in results: the <see cref="SdkType"/> value and the native layer's text.</summary>
public delegate void SDK_Delegate(int type, string strResult);
