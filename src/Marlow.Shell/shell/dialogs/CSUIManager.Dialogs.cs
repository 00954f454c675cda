using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using Marlow.Shell.Resources;

namespace Marlow.Shell;

public sealed partial class CSUIManager
{
    public const string UpdateDialogTemplate = "Prefab/ForcedUpdating";
    public const string WeiHuDialogTemplate = "Prefab/WeihuDialog";
    public const string MessageDialogTemplate = "Prefab/MessageDialog";

    /// <summary>The size of a dialog's mask: larger than any reference screen, so it covers the whole canvas.</summary>
    public static readonly Vector2 MaskSize = new(1080, 1920);

    /// <summary>
    /// Puts a black mask of <paramref name="alpha"/> behind <paramref name="go"/>'s content (its own image, or a
    /// new first child "mask") that swallows touches; <paramref name="action"/>, when given, runs on a click.
    /// </summary>
    public static Image SetUIToMessageMask(SceneObject go, float alpha = 1f, Action? action = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        var mask = go.GetComponent<Image>();
        if (mask == null)
        {
            var child = new SceneObject("mask");
            var rect = child.AddComponent<RectTransform>();
            rect.SetParent(go.Transform, false);
            rect.SetAsFirstSibling();
            mask = child.AddComponent<Image>();
        }

        mask.RectTransform.SizeDelta = MaskSize;
        mask.Color = new Color(0f, 0f, 0f, alpha);
        mask.RaycastTarget = true;
        var button = mask.GetComponent<Button>() ?? mask.SceneObject.AddComponent<Button>();
        if (action != null)
        {
            button.OnClick.AddListener(action);
        }

        return mask;
    }

    /// <summary>Opens the update dialog; every text is shown as given.</summary>
    public void OpenUpdataDialog(string msg, Action? action, Action? canleAction, string title = "", string confire = "", string cancle = "", int msgType = 1)
    {
        var data = new MsgData_M
        {
            titleKey = title,
            msgKey = msg,
            ConfireKey = confire,
            CancleKey = cancle,
            action = action,
            cancleAction = canleAction,
            MsgType = msgType,
        };
        var dialog = OpenSystemPanel(UpdateDialogTemplate)?.GetComponent<ForcedUpdating>();
        if (dialog == null)
        {
            Log.Error($"CSUIManager: \"{UpdateDialogTemplate}\" has no ForcedUpdating; the dialog \"{title}\" is not shown");
            return;
        }

        dialog.InitDialog(data);
    }

    /// <summary>Opens the message dialog: title and buttons by key of the text table, the message as it is.</summary>
    public MessageDialog? OpenMessageDialog(MsgData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var dialog = OpenSystemPanel(MessageDialogTemplate)?.GetComponent<MessageDialog>();
        if (dialog == null)
        {
            Log.Error($"CSUIManager: \"{MessageDialogTemplate}\" has no MessageDialog; the message is not shown");
            return null;
        }

        dialog.InitDialog(data);
        return dialog;
    }

    /// <summary>Opens the maintenance dialog (one button) and keeps it as <see cref="weihu"/>.</summary>
    public void OpenWeiHuDialog(string msg, Action? action, Action? canleAction, string title = "", string confire = "", string cancle = "")
    {
        var data = new MsgData
        {
            titleKey = title,
            msgKey = msg,
            OkKey = confire,
            CancleKey = cancle,
            action = action,
            cancleAction = canleAction,
            MsgType = 1,
        };
        weihuObj = OpenSystemPanel(WeiHuDialogTemplate);
        weihu = weihuObj?.GetComponent<WeiHuDialog>();
        if (weihu == null)
        {
            Log.Error($"CSUIManager: \"{WeiHuDialogTemplate}\" has no WeiHuDialog; the maintenance notice is not shown");
            return;
        }

        weihu.InitDialog(data);
    }

    /// <summary>Shows the maintenance dialog when none is open, then refreshes it from <paramref name="maintain"/>.</summary>
    public void RefreshWeiHu(Maintain maintain, Action action)
    {
        ArgumentNullException.ThrowIfNull(maintain);
        if (!EngineObject.IsAlive(weihu))
        {
            OpenWeiHuDialog(maintain.maintainMsg, action, static () => { }, "weihu_title", "WHRefresh", "");
            if (!EngineObject.IsAlive(weihu))
            {
                return;
            }
        }

        weihu!.Refresh(maintain);
    }

    /// <summary>Closes the maintenance dialog at once when one is open.</summary>
    public void CloseWeiHu()
    {
        if (EngineObject.IsAlive(weihuObj))
        {
            weihu = null;
            DestroyImmediate(weihuObj);
        }

        weihuObj = null;
    }

    /// <summary>A copy of a built-in panel template on the system canvas, or none (logged) when it is missing.</summary>
    internal SceneObject? OpenSystemPanel(string path)
    {
        if (ResouseManager.LoadPrefab(path) is not SceneObjectTemplate template)
        {
            Log.Error($"CSUIManager: the built-in panel \"{path}\" was not found");
            return null;
        }

        return AddChild(UI_RootUp, template);
    }
}
