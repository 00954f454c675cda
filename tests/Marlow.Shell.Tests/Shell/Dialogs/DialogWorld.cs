using Marlow.Engine.BuiltIn;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Dialogs;

/// <summary>
/// A fresh shell world with the start scene's two canvases, the player's built-in panel templates and the UI
/// manager on the manager object.
/// </summary>
internal sealed class DialogWorld : IDisposable
{
    public static readonly string PlayerResources = Path.Combine(AppContext.BaseDirectory, "PlayerResources");

    public DialogWorld(params string[] settingsLayers)
    {
        World = new ShellWorld(settingsLayers);
        Multiple.InitValueDic();
        BuiltInResources.AddRoot(PlayerResources);
        Root = NewCanvas("Canvas");
        RootUp = NewCanvas("CanvasSys");
    }

    public ShellWorld World { get; }

    public SceneObject Root { get; }

    public SceneObject RootUp { get; }

    /// <summary>The UI manager as the registry adds it (creates the manager object).</summary>
    public CSUIManager AddManager() => GameManager.Instance.AddOnecComponent<CSUIManager>();

    public void Dispose()
    {
        SysPrompt.sysObj = null;
        BuiltInResources.RemoveRoot(PlayerResources);
        World.Dispose();
    }

    /// <summary>The live children of the system canvas, by name.</summary>
    public string[] SystemPanels() =>
        Enumerable.Range(0, RootUp.Transform.ChildCount).Select(i => RootUp.Transform.GetChild(i).SceneObject)
            .Where(o => !o.IsDestroyed).Select(o => o.Name).ToArray();

    private static SceneObject NewCanvas(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(720, 1280);
        obj.AddComponent<Canvas>();
        return obj;
    }
}
