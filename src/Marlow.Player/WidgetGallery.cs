using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Input;
using Marlow.Engine.UI.Events;
using Marlow.Lua.Runtime;
using Marlow.Shell.LuaBridge;

namespace Marlow.Player;

/// <summary>
/// The render check's widget gallery: a scrolling list ("list"), a carousel that snaps ("carousel") and floating
/// combat numbers ("floating"), each built by "Checks/WidgetGallery.lua" through the script export list in a Lua
/// environment of its own. Before every frame the script's <c>Frame(n)</c> runs; the list and the carousel are
/// dragged by a finger through the back end's input.
/// </summary>
internal sealed class WidgetGallery : IDisposable
{
    public static readonly string[] Scenes = ["list", "carousel", "floating"];

    private static readonly string ScriptFile = Path.Combine(AppContext.BaseDirectory, "Checks", "WidgetGallery.lua");

    private readonly LuaEnvironment _lua;
    private readonly Action<int>? _frame;
    private readonly string _scene;

    private WidgetGallery(string scene, LuaEnvironment lua)
    {
        _scene = scene;
        _lua = lua;
        _frame = lua.GetFunction<Action<int>>("Frame");
    }

    public static WidgetGallery Build(string scene)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var lua = new LuaEnvironment(ExampleGenConfig.CreateExports());
        try
        {
            lua.DoString(File.ReadAllText(ScriptFile), "@Checks/WidgetGallery.lua");
            lua.DoString($"Gallery['{scene}']()", "gallery");
            return new WidgetGallery(scene, lua);
        }
        catch
        {
            lua.Dispose();
            throw;
        }
    }

    /// <summary>Runs the script's frame step and feeds this frame's part of the scene's drag.</summary>
    public void BeforeFrame(IRenderBackend backend, int frame)
    {
        _frame?.Invoke(frame);
        if (backend is not IInputInjector injector)
        {
            return;
        }

        // Design pixels from the top-left of the 720 x 1280 screen; the canvas is not scaled.
        var (from, to, first, steps) = _scene switch
        {
            "list" => (new Vector2(360, 1000), new Vector2(360, 300), 4, 6),
            "carousel" => (new Vector2(600, 580), new Vector2(180, 580), 4, 3),
            _ => (Vector2.Zero, Vector2.Zero, 0, 0),
        };
        if (steps == 0 || frame < first || frame > first + steps + 1)
        {
            return;
        }

        var step = frame - first;
        var at = Vector2.Lerp(from, to, Math.Min(step, steps) / (float)steps);
        if (step == 0)
        {
            injector.EnqueueInput(new PointerMoveEvent(at.X, at.Y));
            injector.EnqueueInput(new PointerButtonEvent(PointerButton.Left, true, at.X, at.Y));
        }
        else if (step <= steps)
        {
            injector.EnqueueInput(new PointerMoveEvent(at.X, at.Y));
        }
        else
        {
            injector.EnqueueInput(new PointerButtonEvent(PointerButton.Left, false, at.X, at.Y));
        }
    }

    public void Dispose() => _lua.Dispose();
}
