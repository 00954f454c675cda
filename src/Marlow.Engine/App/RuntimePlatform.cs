namespace Marlow.Engine.App;

/// <summary>
/// The platform the process runs as. The desktop player is its own value; the others exist so that game
/// code written for phones and for the development editor keeps its branches, which the setting
/// "engine.platform" can select (tests use it to reach every branch).
/// </summary>
public enum RuntimePlatform
{
    /// <summary>The Marlow desktop player (any desktop operating system).</summary>
    DesktopPlayer,
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    LinuxPlayer,
    LinuxEditor,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}
