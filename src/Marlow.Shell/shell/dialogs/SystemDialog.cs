using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Shell;

/// <summary>
/// The widgets every system dialog template carries: a title, a message, three button labels and the three
/// buttons (one-button dialogs show OK; two-button dialogs show confirm and cancel). On its first frame the
/// dialog puts a half-transparent mask behind itself that swallows touches.
/// </summary>
public abstract class SystemDialog : Behaviour
{
    public const float MaskAlpha = 0.5f;

    public Text? text_title;
    public Text? text_msg;
    public Text? text_ok;
    public Text? text_confire;
    public Text? text_cancle;
    public Button? btn_ok;
    public Button? btn_confire;
    public Button? btn_cancle;

    protected override void Start() => CSUIManager.SetUIToMessageMask(SceneObject, MaskAlpha);

    /// <summary>Shows one button (<paramref name="oneButton"/>) or the other two, each wired to its handler.</summary>
    protected void ShowButtons(bool oneButton, Action ok, Action confirm, Action cancel)
    {
        Wire(btn_ok, oneButton, ok);
        Wire(btn_confire, !oneButton, confirm);
        Wire(btn_cancle, !oneButton, cancel);
    }

    protected static void SetText(Text? widget, string text)
    {
        if (widget != null)
        {
            widget.Value = text;
        }
    }

    /// <summary>Runs <paramref name="action"/> (when set) and takes the dialog off the screen at once.</summary>
    protected void RunAndClose(Action? action)
    {
        action?.Invoke();
        if (!IsDestroyed)
        {
            DestroyImmediate(SceneObject);
        }
    }

    private static void Wire(Button? button, bool shown, Action onClick)
    {
        if (button == null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.SceneObject.SetActive(shown);
        if (shown)
        {
            button.OnClick.AddListener(onClick);
        }
    }
}
