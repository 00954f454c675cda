namespace Marlow.Shell;

/// <summary>
/// The built-in text table of the shell's dialogs and loading screen, looked up by key. Most entries are
/// stored as "text|text"; a lookup returns the part before the first "|". Filled once per process.
/// Main thread only.
/// </summary>
public static class Multiple
{
    /// <summary>Key to stored text ("text|text" for all but the first six entries).</summary>
    public static readonly Dictionary<string, string> valueDic = new(StringComparer.Ordinal);

    public static bool Inited;

    // Stored exactly as written.
    private static readonly (string Key, string Text)[] PlainEntries =
    [
        ("loadFiles", "本地檔讀取中"),
        ("checkUpdate", "版本校驗中"),
        ("loadingWait", "遊戲載入中"),
        ("loadSucess", "遊戲初始化"),
        ("WIFITip", "(請在良好的網路環境下連接，推薦使用WIFI)"),
        ("WHRefresh", "OK"),
    ];

    // Stored as text + "|" + text.
    private static readonly (string Key, string Text)[] DoubledEntries =
    [
        ("connect", "Connecting..."),
        ("disconnect", "Connection Error"),
        ("disconnect_check", "Connection error, please check your local network."),
        ("loadfail", "Failed to download..."),
        ("notice", "Infomation"),
        ("confirm", "Confirm"),
        ("continue", "Continue"),
        ("Cancel", "Cancel"),
        ("try", "Try again"),
        ("quit", "Quit"),
        ("Network_try", "Try again."),
        ("Network_error", "Network error. Check your connection and try again."),
        ("Network_errorTitle", "Network error"),
        ("loaded", "Loading"),
        ("loadedres", "Loading Resources"),
        ("loadedcom", "Loading Complete"),
        ("download", "Downloading"),
        ("downloadres", "Download Resource"),
        ("downloadcom", "Download Complete"),
        ("download_ask", "For better reading experience we are updating the APP. <color=#800080>{0}</color> resources on load..."),
        ("load_inside", "The game is loading and do not consume any data usage"),
        ("forceUpdateMsg_android", "Your version is low. Please download the latest version from google play."),
        ("forceUpdateMsg_ios", "Your version is low. Please download the latest version from APP store."),
        ("notonnet_before_into_game", "Please check your network connection"),
        ("waitLoad", "No load consumption..."),
        ("Res_LoadFiles", "Now loading Config..."),
        ("Res_Check", "Now loading Config..."),
        ("Res_Loading", "Now loading Config..."),
        ("Res_DownLoadError", "DownLoading Error..."),
        ("weihu_title", "Notification"),
        ("weihu_cancle", "FaceBook"),
        ("weihu_confire", "Refresh"),
        ("UpdateNotice", "Update Notice"),
        ("weihu_defult", "To players: \n There will be a system Updates in our game. Our team will try our best to reboot the service timely.  Please pay attention when you'll be available to log in again. please check the mailbox to see if they come through. \n《ZEV》 Team"),
        ("updatenotice_skip", "Skip"),
        ("loginurl_dec", "The network is abnormal. Please try again later."),
        ("loginurl_title", "Notice"),
    ];

    /// <summary>Fills the table; later calls do nothing.</summary>
    public static void InitValueDic()
    {
        if (Inited)
        {
            return;
        }

        Inited = true;
        foreach (var (key, text) in PlainEntries)
        {
            valueDic[key] = text;
        }

        foreach (var (key, text) in DoubledEntries)
        {
            valueDic[key] = text + "|" + text;
        }
    }

    /// <summary>The text of <paramref name="key"/> up to its first "|"; empty text for an unknown (or null) key.</summary>
    public static string GetTextByKey(string? key)
    {
        if (key == null || !valueDic.TryGetValue(key, out var stored))
        {
            return "";
        }

        var bar = stored.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? stored : stored[..bar];
    }

    /// <summary>Empties the table (a host that restarts the shell, and tests).</summary>
    internal static void Reset()
    {
        valueDic.Clear();
        Inited = false;
    }
}
