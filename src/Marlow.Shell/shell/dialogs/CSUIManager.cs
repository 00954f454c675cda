using System.Collections;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Routines;
using Marlow.Engine.Serialization;
using Marlow.Shell.Resources;

namespace Marlow.Shell;

/// <summary>
/// The shell's UI manager: game panels open and close by name on the main canvas ("Canvas"); the shell's own
/// dialogs and prompts open on the system canvas ("CanvasSys"), which is drawn above them. Main thread only.
/// </summary>
public sealed partial class CSUIManager : Behaviour
{
    private static CSUIManager? instance;

    /// <summary>The parent of game panels: the scene object "Canvas".</summary>
    public SceneObject? UI_Root;

    /// <summary>The parent of dialogs and prompts: the scene object "CanvasSys".</summary>
    public SceneObject? UI_RootUp;

    /// <summary>The camera of the scene object "UICamera".</summary>
    public Camera? UI_Cam;

    /// <summary>The panels that are open, in the order they opened.</summary>
    [NotSerialized]
    public List<UIInfo> ls_AllOpenUI = [];

    /// <summary>Panels waiting for the opening routine.</summary>
    [NotSerialized]
    public Stack<UIInfo> ls_StackOpenUI = new();

    /// <summary>The open maintenance dialog, or none.</summary>
    [NotSerialized]
    public WeiHuDialog? weihu;

    [NotSerialized]
    public SceneObject? weihuObj;

    /// <summary>The manager the registry created; none before that (or once it is destroyed).</summary>
    public static CSUIManager? Instance => instance is { IsDestroyed: false } live ? live : null;

    protected override void Awake()
    {
        instance = this;
        ls_AllOpenUI = [];
        ls_StackOpenUI = new Stack<UIInfo>();
        Init();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Finds the event system, the two canvases and the UI camera; each survives scene changes.</summary>
    public void Init()
    {
        SceneObject.Find("EventSystem")?.MarkSurvivesSceneChange();
        if (!EngineObject.IsAlive(UI_Root))
        {
            UI_Root = Keep(SceneObject.Find("Canvas"));
        }

        if (!EngineObject.IsAlive(UI_RootUp))
        {
            UI_RootUp = Keep(SceneObject.Find("CanvasSys"));
        }

        if (!EngineObject.IsAlive(UI_Cam))
        {
            UI_Cam = Keep(SceneObject.Find("UICamera"))?.GetComponent<Camera>();
        }
    }

    /// <summary>Opens the game panel <paramref name="uiname"/> from bundle <paramref name="abname"/> once; an open name is ignored.</summary>
    public void OpenUI(string? uiname, string? abname, object[]? uiObjParams = null)
    {
        if (string.IsNullOrEmpty(uiname) || ls_AllOpenUI.Exists(u => u.UIname == uiname))
        {
            return;
        }

        ls_StackOpenUI.Push(new UIInfo(uiname, abname ?? "", uiObjParams ?? [], null));
        StartRoutine(OpenPending());
    }

    /// <summary>Closes the first open panel named <paramref name="uiname"/> at the end of the frame; unknown names are ignored.</summary>
    public void CloseUI(string? uiname)
    {
        var index = ls_AllOpenUI.FindIndex(u => u.UIname == uiname);
        if (index < 0)
        {
            return;
        }

        var info = ls_AllOpenUI[index];
        ls_AllOpenUI.RemoveAt(index);
        if (info.UIobj != null)
        {
            Destroy(info.UIobj);
        }
    }

    /// <summary>
    /// A copy of <paramref name="template"/> named like it, placed at the origin of <paramref name="parent"/>
    /// (when given) and active; none when there is no template. The layer is not used.
    /// </summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? template, int layer = -1)
    {
        _ = layer;
        if (template == null)
        {
            return null;
        }

        var copy = SceneObject.Instantiate(template);
        copy.Name = template.Name;
        if (parent != null)
        {
            var t = copy.Transform;
            t.SetParent(parent.Transform, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }

        copy.SetActive(true);
        return copy;
    }

    /// <inheritdoc cref="AddChild(SceneObject?, SceneObject?, int)"/>
    public static SceneObject? AddChild(SceneObject? parent, SceneObjectTemplate? template, int layer = -1) =>
        AddChild(parent, template?.Root, layer);

    private IEnumerator OpenPending()
    {
        while (ls_StackOpenUI.Count > 0)
        {
            var pending = ls_StackOpenUI.Pop();
            var template = ResouseManager.LoadPrefab(pending.UIname, pending.Abname) as SceneObjectTemplate;
            if (template == null)
            {
                Log.Error($"CSUIManager: the panel \"{pending.UIname}\" was not found in \"{pending.Abname}\"");
                continue;
            }

            var obj = AddChild(UI_Root, template);
            ls_AllOpenUI.Add(pending with { UIobj = obj });
        }

        yield return null;
    }

    private static SceneObject? Keep(SceneObject? obj)
    {
        obj?.MarkSurvivesSceneChange();
        return obj;
    }
}
