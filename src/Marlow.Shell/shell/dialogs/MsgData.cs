namespace Marlow.Shell;

/// <summary>
/// What a message or maintenance dialog shows: the title and button fields are keys of the text table
/// (<see cref="Multiple"/>), <see cref="msgKey"/> is the message itself.
/// </summary>
public class MsgData
{
    public string titleKey = "";

    /// <summary>The message text (not a key).</summary>
    public string msgKey = "";

    public string OkKey = "";

    public string ConfireKey = "";

    public string CancleKey = "";

    /// <summary>1 = one button (OK); any other value = confirm and cancel.</summary>
    public int MsgType = 1;

    public Action? action;

    public Action? cancleAction;
}
