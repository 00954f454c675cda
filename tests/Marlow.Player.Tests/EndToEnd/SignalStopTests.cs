using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Marlow.Engine.Storage;

namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// A signal to a running player (its own process, with its embedded servers) takes the one stop path: the
/// world disposed, the preferences saved, the servers stopped, within the time limit and with exit code 0.
/// </summary>
[Collection(RunAlone.Name)]
public sealed partial class SignalStopTests : IDisposable
{
    private const int Limit = 10;
    private readonly string _data = Directory.CreateTempSubdirectory("marlow-signal-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }

    [LinuxFact("signals are sent to a child process with kill(2)")]
    public void Sigterm_stops_the_player_and_its_embedded_servers_within_the_limit() => StopsOn(Sigterm, "SIGTERM");

    [ReceivableSignalFact(Sigint)]
    public void Sigint_stops_the_player_and_its_embedded_servers_within_the_limit() => StopsOn(Sigint, "SIGINT");

    private void StopsOn(int signal, string name)
    {
        using var run = new PlayerProcess(["run", "--headless", "--data-dir", _data, "--set", $"player.stopTimeoutSeconds={Limit}"]);
        Assert.True(run.WaitFor("Lobby: panel open", TimeSpan.FromSeconds(120)), "the player did not reach the lobby:\n" + run.Log);
        var ports = run.Entries.Select(e => ListeningPort().Match(e)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        Assert.Equal(3, ports.Length); // TCP, gRPC and development server

        var clock = Stopwatch.StartNew();
        Assert.Equal(0, Kill(run.Id, signal));
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(Limit + 20)), $"still running after {name}:\n" + run.Log);
        clock.Stop();

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(Limit), $"the stop took {clock.Elapsed.TotalSeconds:F1} s:\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        Road.InOrder(run.Entries,
            $"player: stopping ({name})",
            "LuaDispose",
            "the download worker stopped",
            "player: preferences saved",
            "player: the embedded servers stopped",
            $"player: stopped ({name})");
        Assert.DoesNotContain(run.Entries, e => e.Contains("exiting anyway", StringComparison.Ordinal));

        // The applied hotfix version is set during the start and written only when the store is saved.
        using (var store = PreferenceStore.Open(Path.Combine(_data, "preferences.db")))
        {
            Assert.NotEqual("", store.GetString("ClientHotFixVersionKey"));
        }

        foreach (var port in ports)
        {
            using var probe = new TcpClient();
            Assert.Throws<SocketException>(() => probe.Connect("127.0.0.1", port));
        }
    }

    internal const int Sigint = 2;
    internal const int Sigterm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"(?:TCP game server|gRPC game server|devserver:) listening on (?:http://)?127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningPort();
}
