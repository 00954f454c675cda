using System.Text;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Player.Embedded;
using Marlow.Shell;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Net;
using Marlow.Tools.Packing;
using Marlow.Tools.Server.Tcp;

namespace Marlow.Player.Tests.Demo;

/// <summary>
/// The last leg of the start with the demo's own scripts and the real Lua host and TCP client: the lobby's
/// script bundles registered with the script store, the Lua environment started ("FrameWork/Base/BaseRequire"),
/// the shared packages and the lobby's init object made, and the login script connecting to the development
/// TCP game server, signing in, receiving the reply through "CSToLuaSendNetMsg" and handing back with
/// OnLoginOk. (The whole road, from the configuration request on, is the end-to-end test's.)
/// </summary>
[Collection(PlayerGlobals.Name)]
public sealed class DemoLoginTests : IDisposable
{
    private static readonly string[] LobbyScriptBundles = ["framework", "luamain", "package_share", "package_fight", "package_lobby"];

    private readonly Settings _previous = Settings.Current;
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-demo-login-").FullName;
    private readonly List<string> _lines = [];

    public DemoLoginTests()
    {
        Settings.Current = Settings.Load(overrides: ["engine.dataDirectory=" + Path.Combine(_root, "data")]);
        Log.MessageReceived += Record;
    }

    public void Dispose()
    {
        Log.MessageReceived -= Record;
        Settings.Current = _previous;
        AppConfig.LuaBundleMode = false;
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Bundles may still be open; the temp folder is cleaned eventually.
        }
    }

    [Fact]
    public void The_demo_scripts_start_sign_in_over_tcp_and_hand_back_to_the_lobby()
    {
        var pack = PackCache.Ensure(PackOptions.FromSettings(PlayerSettings.ContentDirectory(Settings.Current), "unused", Settings.Current), Path.Combine(_root, "cache"), TextWriter.Null);
        var download = AppConfig.DataPath + AppConfig.OsDir + "/";
        Directory.CreateDirectory(download);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(pack.Folder, "Android")))
        {
            File.Copy(file, download + Path.GetFileName(file));
        }

        using var server = new TcpGameServer(TcpGameServerOptions.FromSettings(Settings.Current));
        var logins = new List<string>();
        server.PacketReceived += (_, packet) =>
        {
            lock (logins)
            {
                logins.Add($"{packet.header.type} {Encoding.UTF8.GetString(packet.dataBytes)}");
            }
        };
        server.Start();

        using var host = HeadlessHost.WithRealClock();
        AppConfig.LuaBundleMode = true;
        GameConfig.LoginURL = $"127.0.0.1:{server.Port}";
        GameManager.Instance.Init();
        foreach (var bundle in LobbyScriptBundles)
        {
            LuaFileManager.Instance.AddBundle(bundle + AppConfig.ExtName);
        }

        GameManager.Instance.StartGame();
        var lua = LuaManager.Instance!;
        foreach (var package in new[] { "package_share/ShareInit", "package_fight/FightInit", "package_lobby/LobbyInit" })
        {
            Assert.NotNull(lua.SafeDoString($"local tmp = require (\"{package}\").New() return tmp"));
        }

        Assert.True(host.RunUntil(() => Seen("Lobby: signed in"), TimeSpan.FromSeconds(15)), string.Join("\n", Lines()));

        var lines = Lines();
        Assert.DoesNotContain(lines, l => l.StartsWith("Marlow.Lua exception", StringComparison.Ordinal));
        Assert.True(Order(lines, "BaseRequire: framework loaded", "package_share: player", "package_fight: rules ready",
            "LuaMain: 正在连接服务器", "CSToLuaSendNetMsg: first packet, message 1002", "LuaMain: 登录成功", "LuaManager: OnLoginOk", "Lobby: signed in"),
            string.Join("\n", lines));
        lock (logins)
        {
            var login = Assert.Single(logins);
            Assert.StartsWith("1001 {", login);
            Assert.Contains("\"account\":", login);
        }

        Assert.True(NetWorkManager.Instance.simpleClient!.IsActive);
        Assert.Equal("table", lua.SafeDoString("return type(HostGetMyData)")![0]);
    }

    private void Record(LogEntry entry)
    {
        lock (_lines)
        {
            _lines.Add(entry.Message);
        }
    }

    private string[] Lines()
    {
        lock (_lines)
        {
            return [.. _lines];
        }
    }

    private bool Seen(string text) => Lines().Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Whether lines starting with each of <paramref name="steps"/> appear in this order.</summary>
    private static bool Order(string[] lines, params string[] steps)
    {
        var at = 0;
        foreach (var step in steps)
        {
            while (at < lines.Length && !lines[at].StartsWith(step, StringComparison.Ordinal))
            {
                at++;
            }

            if (at == lines.Length)
            {
                return false;
            }
        }

        return true;
    }
}
