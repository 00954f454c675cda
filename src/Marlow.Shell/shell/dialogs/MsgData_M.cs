namespace Marlow.Shell;

/// <summary>What the update dialog shows: every field is a text shown as it is (no table lookup).</summary>
public class MsgData_M
{
    public string titleKey = "";

    public string msgKey = "";

    public string OkKey = "";

    public string ConfireKey = "";

    public string CancleKey = "";

    /// <summary>1 = one button; any other value = confirm and cancel.</summary>
    public int MsgType = 1;

    public Action? action;

    public Action? cancleAction;
}
