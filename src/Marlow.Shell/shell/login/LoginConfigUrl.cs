using System.Globalization;
using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using static Marlow.Shell.MainGame;

namespace Marlow.Shell;

/// <summary>
/// The URL of the server login configuration for a server selection. Hosts come from the settings; scheme,
/// port, path and query are fixed. A non-empty "shell.loginConfigUrl" replaces the URL whichever platform
/// "engine.platform" emulates: the desktop player points it at its embedded development server or at the
/// configuration server it was given, and a phone played on the desktop must ask that one too.
/// </summary>
public static class LoginConfigUrl
{
    private const string MaintainPath = ":8084/qov/game/gamemaintain/maintain";

    /// <summary>
    /// The URL, or "" for a selection outside 1 to 8. <paramref name="now"/> (local time) feeds the
    /// cache-defeating query of the official selection. An empty host setting is logged and gives "".
    /// </summary>
    public static string Resolve(NetType netType, Settings settings, DateTime now)
    {
        var overridden = settings.GetString(ShellSettings.LoginConfigUrl).Trim();
        if (overridden.Length > 0)
        {
            return overridden;
        }

        return netType switch
        {
            NetType.net_Test_In_101 => Http(settings, ShellSettings.HostTest101),
            NetType.net_Test_In_102 => Http(settings, ShellSettings.HostTest102),
            NetType.net_Test_In_103 => Http(settings, ShellSettings.HostTest103),
            NetType.net_Test_Out => Http(settings, ShellSettings.HostTestOut),
            NetType.net_Official => Asset(settings, "/maintain/maintain.json?" + now.Ticks.ToString(CultureInfo.InvariantCulture)),
            NetType.net_Office_VPN or NetType.net_Test_In_Test => Asset(settings, "/android/test/maintain.json"),
            NetType.net_Test_Review => Asset(settings, "/maintain/maintain.json"),
            _ => "",
        };
    }

    private static string Http(Settings settings, string hostKey) =>
        Host(settings, hostKey) is { Length: > 0 } host ? "http://" + host + MaintainPath : "";

    private static string Asset(Settings settings, string pathAndQuery) =>
        Host(settings, ShellSettings.HostAsset) is { Length: > 0 } host ? "https://" + host + pathAndQuery : "";

    private static string Host(Settings settings, string key)
    {
        var host = settings.GetString(key).Trim();
        if (host.Length == 0)
        {
            Log.Error($"setting {key} is empty: no login configuration URL for this server selection");
        }

        return host;
    }
}
