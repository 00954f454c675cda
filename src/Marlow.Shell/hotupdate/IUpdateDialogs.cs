using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.HotUpdate;

/// <summary>The system prompt and the update dialog as the update pipeline uses them (the UI manager provides them).</summary>
public interface IUpdateDialogs
{
    /// <summary>Shows the self-closing system prompt with a text, replacing the one on screen.</summary>
    void ShowSysPrompt(string text);

    /// <summary>Removes the system prompt, when one is on screen.</summary>
    void HideSysPrompt();

    /// <summary>
    /// Opens the update dialog. <paramref name="msgType"/> 1 has one button, which runs <paramref name="action"/>;
    /// any other value has a confirm button running <paramref name="action"/> and a cancel button running
    /// <paramref name="canleAction"/>.
    /// </summary>
    void OpenUpdataDialog(string msg, Action? action, Action? canleAction, string title, string confire, string cancle, int msgType);
}

/// <summary>
/// Until the UI manager installs its own: the update dialog is the one the boot uses
/// (<see cref="BootLinks.OpenUpdateDialog"/>) when it is installed, and the prompts go to the log.
/// </summary>
public sealed class BootUpdateDialogs : IUpdateDialogs
{
    public void ShowSysPrompt(string text) => Log.Info("update prompt: " + text);

    public void HideSysPrompt()
    {
    }

    public void OpenUpdataDialog(string msg, Action? action, Action? canleAction, string title, string confire, string cancle, int msgType)
    {
        if (BootLinks.OpenUpdateDialog is { } open)
        {
            open(msg, action, canleAction, title, confire, cancle, msgType);
            return;
        }

        Log.Warning($"update dialog (no UI installed, nobody can answer it): {title}: {msg} [{confire}] [{cancle}]");
    }
}
