namespace Marlow.Shell;

/// <summary>
/// The update dialog: every text is shown as given. OK and confirm run the action and close; cancel runs
/// the cancel action and closes.
/// </summary>
public class ForcedUpdating : SystemDialog
{
    public MsgData_M? data;

    public void InitDialog(MsgData_M d)
    {
        ArgumentNullException.ThrowIfNull(d);
        data = d;
        SetText(text_msg, d.msgKey);
        if (d.MsgType == 1)
        {
            ShowButtons(true, OKBtnClick, ConfireBtnClick, CancleBtnClick);
            SetText(text_ok, d.ConfireKey);
        }
        else
        {
            ShowButtons(false, OKBtnClick, ConfireBtnClick, CancleBtnClick);
            SetText(text_confire, d.ConfireKey);
            SetText(text_cancle, d.CancleKey);
        }

        SetText(text_title, d.titleKey);
    }

    public void OKBtnClick() => RunAndClose(data?.action);

    public void ConfireBtnClick() => RunAndClose(data?.action);

    public void CancleBtnClick() => RunAndClose(data?.cancleAction);
}
