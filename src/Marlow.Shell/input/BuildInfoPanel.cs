using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Shell.Gestures;

/// <summary>
/// The hidden panel's content: the build's version, the platform, the data directory and the servers in
/// use, filled in when the panel is made (template "prefab/QOV"; its button "Canvas/BtnUrl" closes it).
/// </summary>
public sealed class BuildInfoPanel : Behaviour
{
    internal const string OpenLine = "gesture: the build panel is open";
    internal const string ClosedLine = "gesture: the build panel is closed";

    public Text? version;

    public Text? platform;

    public Text? dataDirectory;

    public Text? server;

    public Text? update;

    /// <summary>The lines as shown: version, platform, data directory, configuration server, update server.</summary>
    public static string[] Describe()
    {
        var hotfix = GameConfig.ClientHotFixVersion.Length > 0 ? $" (content {GameConfig.ClientHotFixVersion})" : "";
        return
        [
            $"Version: {Application.Version}{hotfix}",
            $"Platform: {Application.Platform}",
            $"Data: {Application.PersistentDataPath}",
            $"Server: {Or(GameConfig.requstUrl, "(none)")}",
            $"Update: {Or(GameConfig.HotfixURL, "(none yet)")}",
        ];
    }

    protected override void Awake()
    {
        var lines = Describe();
        Show(version, lines[0]);
        Show(platform, lines[1]);
        Show(dataDirectory, lines[2]);
        Show(server, lines[3]);
        Show(update, lines[4]);
        Log.Info(OpenLine + ": " + string.Join("; ", lines));
    }

    protected override void OnDestroy() => Log.Info(ClosedLine);

    private static void Show(Text? label, string text)
    {
        if (label != null)
        {
            label.Value = text;
        }
    }

    private static string Or(string text, string fallback) => text.Length > 0 ? text : fallback;
}
