namespace Marlow.Shell;

/// <summary>
/// The message dialog: its title and button labels are keys of the text table (with fallbacks), its message is
/// shown as given. OK and confirm run the action and close; cancel runs the cancel action and closes.
/// </summary>
public class MessageDialog : SystemDialog
{
    public MsgData? data;

    public void InitDialog(MsgData d)
    {
        ArgumentNullException.ThrowIfNull(d);
        data = d;
        SetText(text_msg, d.msgKey);
        if (d.MsgType == 1)
        {
            ShowButtons(true, OKBtnClick, ConfireBtnClick, CancleBtnClick);
            SetText(text_ok, TextOr(d.OkKey, "confirm"));
        }
        else
        {
            ShowButtons(false, OKBtnClick, ConfireBtnClick, CancleBtnClick);
            SetText(text_confire, TextOr(d.ConfireKey, "confirm"));
            SetText(text_cancle, TextOr(d.CancleKey, "Cancel"));
        }

        SetText(text_title, TextOr(d.titleKey, "notice"));
    }

    public void OKBtnClick() => RunAndClose(data?.action);

    public virtual void ConfireBtnClick() => RunAndClose(data?.action);

    public virtual void CancleBtnClick() => RunAndClose(data?.cancleAction);

    /// <summary>The text of <paramref name="key"/>, or of <paramref name="fallbackKey"/> when the key or its text is empty.</summary>
    internal static string TextOr(string? key, string fallbackKey)
    {
        var text = string.IsNullOrEmpty(key) ? "" : Multiple.GetTextByKey(key);
        return text.Length > 0 ? text : Multiple.GetTextByKey(fallbackKey);
    }
}
