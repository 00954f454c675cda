using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;
using Marlow.Lua.Runtime;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Net;

namespace Marlow.Shell.LuaBridge;

/// <summary>Logging, error handling, network and start-up state, and the player's data for the scripts.</summary>
public static partial class Util
{
    private static INetReachability? _reachability;

    /// <summary>Where the network state is read (the network manager's unless replaced; none goes back to it).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static INetReachability Reachability
    {
        get => _reachability ?? NetWorkManager.Instance.Reachability;
        set => _reachability = value;
    }

    /// <summary>True unless the device reports no reachability.</summary>
    public static bool NetAvailable => Reachability.Current != NetworkReachability.NotReachable;

    /// <summary>Reachable through a local-area network.</summary>
    public static bool IsWifi => Reachability.Current == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static void Log(string str) => Engine.Diagnostics.Log.Info(str);

    public static void LogWarning(string str) => Engine.Diagnostics.Log.Warning(str);

    public static void LogError(string str) => Engine.Diagnostics.Log.Error(str);

    /// <summary>0 no network, 1 Wi-Fi or local network, 2 mobile data.</summary>
    public static int GetNetworkStatus() => Reachability.Current switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => 1,
        NetworkReachability.ReachableViaCarrierDataNetwork => 2,
        _ => 0,
    };

    /// <summary>Logs <paramref name="error"/>: as a warning on phones, as an error elsewhere.</summary>
    public static void ThrowLuaException(string error, Exception? exception = null, int skip = 1)
    {
        var text = exception == null ? error : error + "\n" + exception;
        if (Application.IsMobilePlatform)
        {
            Engine.Diagnostics.Log.Warning(text);
        }
        else
        {
            Engine.Diagnostics.Log.Error(text);
        }
    }

    /// <summary>Calls <paramref name="actionFun"/> with <paramref name="actioParams"/>; when it fails, <paramref name="errFun"/> with the exception.</summary>
    public static void TryFunctionCatch(Action<object?> actionFun, Action<Exception>? errFun, object? actioParams)
    {
        ArgumentNullException.ThrowIfNull(actionFun);
        try
        {
            actionFun(actioParams);
        }
        catch (Exception e)
        {
            errFun?.Invoke(e);
        }
    }

    /// <summary>True while the first-start copy of the packaged content has not completed.</summary>
    public static bool FirstSkipNetLoading() => Preferences.GetString(ResUpdateManager.FirstUnZipKey) != "1";

    /// <summary>The player's data from the scripts' global <c>HostGetMyData</c>, logged; none without a Lua environment.</summary>
    public static IUserData? GetMyData()
    {
        if (LuaManager.Instance?.GetLuaEnv() is not { } lua)
        {
            return null;
        }

        IUserData? data = lua.GetGlobal<object?>("HostGetMyData") switch
        {
            IUserData host => host,
            LuaTableRef table => new LuaUserData(table),
            _ => null,
        };
        if (data == null)
        {
            Engine.Diagnostics.Log.Warning("Util.GetMyData: the scripts have not set HostGetMyData");
            return null;
        }

        Engine.Diagnostics.Log.Info(string.Format("id: {0}               name: {1}", data.GetPlayerId(), data.GetName()));
        return data;
    }
}
