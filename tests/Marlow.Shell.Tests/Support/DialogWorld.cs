using Marlow.Engine.Objects;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Dialogs;

/// <summary>
/// A fresh shell world with the start scene's two canvases, the player's built-in panel templates and the
/// text table; the UI manager is added on the manager object as the registry adds it.
/// </summary>
internal sealed class DialogWorld : IDisposable
{
    public DialogWorld(params string[] settingsLayers)
    {
        World = new ShellWorld(settingsLayers);
        Multiple.InitValueDic();
        Screen = new ShellScreen();
    }

    public ShellWorld World { get; }

    public ShellScreen Screen { get; }

    public SceneObject Root => Screen.Root;

    public SceneObject RootUp => Screen.RootUp;

    /// <summary>The UI manager as the registry adds it (creates the manager object).</summary>
    public CSUIManager AddManager() => GameManager.Instance.AddOnecComponent<CSUIManager>();

    public void Dispose()
    {
        Screen.Dispose();
        World.Dispose();
    }

    /// <summary>The live children of the system canvas, by name.</summary>
    public string[] SystemPanels() => Screen.SystemPanels();
}
