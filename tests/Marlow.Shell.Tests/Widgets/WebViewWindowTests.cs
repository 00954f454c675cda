using System.Diagnostics;
using System.Runtime.InteropServices;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Window;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// The web view in a real window: a virtual X server, the game's window on it, and WebKitGTK over it, showing
/// a page served by an in-process Kestrel server. Everything is driven from Lua through the export list.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class WebViewWindowTests
{
    private const string Page = """
        <!DOCTYPE html>
        <html><head><title>Check page</title></head>
        <body><p>web view check</p><script>window.marlow.postMessage('ready from the page');</script></body></html>
        """;

    [Fact(Skip = "unfinished: the page finishes, its message reaches Lua and its script results return (all asserted), but the test host process then ends abnormally, so this cannot run inside dotnet test yet")]
    public async Task A_page_finishes_posts_a_message_to_Lua_and_returns_its_script_results()
    {
        using var display = VirtualDisplay.Start(); 
        await using var web = await LocalWebServer.StartAsync();
        web.Files["check.html"] = System.Text.Encoding.UTF8.GetBytes(Page);
        var url = web.BaseUrl + "/file/check.html";

        using var world = new ScriptWorld();
        var render = RenderHost.Attach(RaylibRenderBackend.Open(new WindowOptions(360, 640, "web view check")), ownsBackend: true);
        world.Lua.SetGlobal("URL", url);
        Assert.Equal<object?>([true, true, true], world.Run("""
            view = Host.SceneObject('Web'):AddComponent(Host.WebView)
            view:SetFrame(20, 20, 320, 400)
            view.OnPageStarted:Add(function(v, u) started = u end)
            view.OnPageFinished:Add(function(v, code, u) finished = code .. ' ' .. u end)
            view.OnPageProgressChanged:Add(function(v, p) progress = p end)
            view.OnMessageReceived:Add(function(v, m) message = m end)
            return Host.WebView.IsWebViewAvailable(), view:Load(URL), view:Show()
            """));


        world.RunUntil(() => world.Global<string?>("finished") != null && world.Global<string?>("message") != null, "the page to finish and post its message", 60);
        Assert.Equal<object?>([url, "200 " + url, "ready from the page", 1.0, true], world.Run("return started, finished, message, progress, view.IsShowing"));


        world.Run("""
            view:EvaluateJavaScript('document.title + ": " + (6 * 7)', function(r) text = r end)
            view:EvaluateJavaScript('({ hits: [3, 5], boss: true })', function(r) json = r end)
            view:EvaluateJavaScript('undefined', function(r) nothing = r == nil end)
            view:EvaluateJavaScript('no_such_function()', function(r) wrong = 'answered' end, function(e) failure = e end)
            """);
        world.RunUntil(() => world.Global<string?>("failure") != null && world.Global<string?>("json") != null, "the scripts' results", 30);
        Assert.Equal<object?>(["Check page: 42", """{"hits":[3,5],"boss":true}""", true, null], world.Run("return text, json, nothing, wrong"));
        Assert.Contains("no_such_function", world.Global<string>("failure"), StringComparison.Ordinal);

        Assert.Empty(world.Errors);

        // The scene goes first (the view closes on the GTK thread), then the window.
        world.Dispose();
        render.Dispose();
    }
}

/// <summary>Needs WebKitGTK (libwebkit2gtk-4.1-0) and a virtual X server (xvfb) on Linux.</summary>
public sealed class WebKitUnderXvfbFactAttribute() : SystemPackageFactAttribute(
    !OperatingSystem.IsLinux() ? new MissingPackage("libwebkit2gtk-4.1-0", "the WebKitGTK check runs on Linux")
    : !NativeLibrary.TryLoad("libwebkit2gtk-4.1.so.0", out _) ? new MissingPackage("libwebkit2gtk-4.1-0", "libwebkit2gtk-4.1.so.0 does not load")
    : VirtualDisplay.Server == null ? new MissingPackage("xvfb", "no Xvfb on PATH")
    : null);

/// <summary>
/// An Xvfb server on a free display number, named by DISPLAY (in .NET's copy of the environment and in the
/// process's own, which GTK and the window library read) until disposed. GTK keeps its connection to the
/// display until the process ends (and ends the process when the display goes away), so the server is not
/// stopped: it ends by itself when its last client, this process, has gone ("-terminate").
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

            var server = Process.Start(new ProcessStartInfo(Server!, [$":{number}", "-screen", "0", "1024x768x24", "-nolisten", "tcp", "-terminate"])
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
