using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Window;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// The web view check as a program of its own (WebKitGTK ends the process it ran in on its own terms, so it
/// runs apart from the test host): the game's window on the display DISPLAY names, a web view over it
/// loading <c>url</c>, everything driven from Lua through the export list. Each finding is written to
/// standard output as a "name=value" line as soon as it is known; the exit code is 0 once all are written.
/// </summary>
internal static class WebViewChild
{
    public static int Run(string url)
    {
        try
        {
            using var world = new ScriptWorld();
            var render = RenderHost.Attach(RaylibRenderBackend.Open(new WindowOptions(360, 640, "web view check")), ownsBackend: true);
            world.Lua.SetGlobal("URL", url);
            Report("opened", string.Join(" ", world.Run("""
                view = Host.SceneObject('Web'):AddComponent(Host.WebView)
                view:SetFrame(20, 20, 320, 400)
                view.OnPageStarted:Add(function(v, u) started = u end)
                view.OnPageFinished:Add(function(v, code, u) finished = code .. ' ' .. u end)
                view.OnPageProgressChanged:Add(function(v, p) progress = p end)
                view.OnMessageReceived:Add(function(v, m) message = m end)
                view.OnOrientationChanged:Add(function(v, o) turned = o == Host.WebViewOrientation.Landscape and 'landscape' or tostring(o) end)
                return Host.WebView.IsWebViewAvailable(), view:Load(URL), view:Show()
                """).Select(Text)));

            world.RunUntil(() => world.Global<string?>("finished") != null && world.Global<string?>("message") != null, "the page to finish and post its message", 60);
            var page = world.Run("return started, finished, message, progress, view.IsShowing");
            Report("started", page[0]);
            Report("finished", page[1]);
            Report("message", page[2]);
            Report("progress", page[3]);
            Report("showing", page[4]);

            world.Run("""
                view:EvaluateJavaScript('document.title + ": " + (6 * 7)', function(r) text = r end)
                view:EvaluateJavaScript('({ hits: [3, 5], boss: true })', function(r) json = r end)
                view:EvaluateJavaScript('undefined', function(r) nothing = r == nil end)
                view:EvaluateJavaScript('no_such_function()', function(r) wrong = 'answered' end, function(e) failure = e end)
                """);
            world.RunUntil(() => world.Global<string?>("failure") != null && world.Global<string?>("json") != null, "the scripts' results", 30);
            var results = world.Run("return text, json, nothing, wrong, failure");
            Report("text", results[0]);
            Report("json", results[1]);
            Report("nothing", results[2]);
            Report("wrong", results[3]);
            Report("failure", results[4]);

            // The game's window turned on its side: the view hears of the new orientation.
            Raylib_cs.Raylib.SetWindowSize(640, 360);
            world.RunUntil(() => world.Global<string?>("turned") != null, "the orientation change", 20);
            Report("turned", world.Global<string>("turned"));
            Report("errors", string.Join(" | ", world.Errors));

            // The scene goes first (the view closes on the GTK thread), then the window.
            world.Dispose();
            render.Dispose();
            Report("closed", true);
            return 0;
        }
        catch (Exception e)
        {
            Report("exception", e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    private static void Report(string name, object? value)
    {
        Console.Out.WriteLine(name + "=" + Text(value));
        Console.Out.Flush();
    }

    /// <summary>A Lua value as scripts would print it.</summary>
    private static string Text(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
