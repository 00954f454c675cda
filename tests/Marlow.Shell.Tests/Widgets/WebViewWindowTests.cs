using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// The web view in a real window: a virtual X server, the game's window on it, and WebKitGTK over it, showing
/// a page served by an in-process Kestrel server. The window and the view live in a child process (WebKit
/// ends the process it ran in its own way), driven from Lua through the export list; it reports each finding
/// on a line of its own.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class WebViewWindowTests
{
    private const string Page = """
        <!DOCTYPE html>
        <html><head><title>Check page</title></head>
        <body><p>web view check</p><script>window.marlow.postMessage('ready from the page');</script></body></html>
        """;

    [WebKitUnderXvfbFact]
    public async Task A_page_finishes_posts_a_message_to_Lua_and_returns_its_script_results()
    {
        using var display = VirtualDisplay.Start();
        await using var web = await LocalWebServer.StartAsync();
        web.Files["check.html"] = System.Text.Encoding.UTF8.GetBytes(Page);
        var url = web.BaseUrl + "/file/check.html";

        using var child = ChildPrograms.Start("web-view", url);
        var lines = new List<string>();
        var reading = Task.Run(async () =>
        {
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        });
        var ended = await Task.Run(() => child.WaitForExit(TimeSpan.FromSeconds(120)));
        if (!ended)
        {
            child.Kill(entireProcessTree: true);
        }

        await reading.WaitAsync(TimeSpan.FromSeconds(10));
        var found = lines.Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        var seen = $"exit code {(ended ? child.ExitCode : -1)}:{Environment.NewLine}" + string.Join(Environment.NewLine, lines);
        Assert.True(ended, "the child did not finish within two minutes; it wrote:" + Environment.NewLine + seen);
        Assert.False(found.ContainsKey("exception"), seen);
        Assert.True(found.ContainsKey("closed"), "the child did not get to the end; " + seen);

        Assert.Equal("true true true", found["opened"]);
        Assert.Equal((url, "200 " + url, "ready from the page", "1", "true"), (found["started"], found["finished"], found["message"], found["progress"], found["showing"]));
        Assert.Equal(("Check page: 42", """{"hits":[3,5],"boss":true}""", "true", "nil"), (found["text"], found["json"], found["nothing"], found["wrong"]));
        Assert.Contains("no_such_function", found["failure"], StringComparison.Ordinal);
        Assert.Equal("landscape", found["turned"]);
        Assert.Equal("", found["errors"]);
        Assert.Equal("true", found["closed"]);
        Assert.Equal(0, child.ExitCode);
    }
}

/// <summary>Needs WebKitGTK (libwebkit2gtk-4.1-0) and a virtual X server (xvfb) on Linux.</summary>
public sealed class WebKitUnderXvfbFactAttribute() : SystemPackageFactAttribute(
    !OperatingSystem.IsLinux() ? new MissingPackage("libwebkit2gtk-4.1-0", "the WebKitGTK check runs on Linux")
    : !NativeLibrary.TryLoad("libwebkit2gtk-4.1.so.0", out _) ? new MissingPackage("libwebkit2gtk-4.1-0", "libwebkit2gtk-4.1.so.0 does not load")
    : VirtualDisplay.Server == null ? new MissingPackage("xvfb", "no Xvfb on PATH")
    : null);

/// <summary>
/// An Xvfb server on a free display number, named by DISPLAY (in .NET's copy of the environment, which child
/// processes inherit, and in the process's own) until disposed, when the server is stopped. Its clients are
/// child processes. It must outlive every client: the window library opens and closes probing connections,
/// so a server that ends with its last client would be gone before the window opens.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string? _previous;

    private VirtualDisplay(Process server, string display)
    {
        _server = server;
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display);
    }

    public static string? Server => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public static VirtualDisplay Start()
    {
        for (var number = 90; number < 140; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var server = Process.Start(new ProcessStartInfo(Server!, [$":{number}", "-screen", "0", "1024x768x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.OutputDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !server.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}"))
                {
                    return new VirtualDisplay(server, $":{number}");
                }

                Thread.Sleep(50);
            }

            if (!server.HasExited)
            {
                server.Kill();
            }
        }

        throw new InvalidOperationException("no virtual X server could be started");
    }

    public void Dispose()
    {
        SetDisplay(_previous);
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
    }

    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display == null)
        {
            unsetenv("DISPLAY");
        }
        else
        {
            setenv("DISPLAY", display, 1);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
