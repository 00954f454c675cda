using Marlow.Engine.App;

namespace Marlow.Shell;

/// <summary>
/// The two platform services the shell's terminal dialogs use: opening the store page and quitting. Kept in
/// one place so tests can watch them without quitting the test process.
/// </summary>
internal static class ShellPlatform
{
    public static Func<string, bool> OpenURL { get; set; } = Application.OpenURL;

    public static Action Quit { get; set; } = () => Application.Quit();

    internal static void Reset()
    {
        OpenURL = Application.OpenURL;
        Quit = () => Application.Quit();
    }
}
