namespace Marlow.Player;

/// <summary>
/// How the player runs: headless or in a window, for how many frames (null: until the window closes or the
/// game quits), with which settings file and overrides, and against which configuration server (null: the
/// embedded development server over the packed demo, unless the settings name one).
/// </summary>
internal sealed record PlayerOptions(bool Headless, int? Frames, string? SettingsFile, IReadOnlyList<string> Overrides, string? Server = null);
