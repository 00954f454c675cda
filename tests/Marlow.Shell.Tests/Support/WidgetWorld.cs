using Marlow.Engine.BuiltIn;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering.Input;
using Marlow.Engine.UI.Events;
using Marlow.Shell.Tests.LuaBridge.Support;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// The shell booted with its Lua environment and the real export list, a 720 × 1280 headless screen whose input
/// the event system reads, and a Lua prelude that builds UI the way panel scripts do: <c>canvas</c>,
/// <c>child(name, parent, w, h, x, y)</c> and <c>makeList{...}</c> (a scroll view with a virtualised list
/// whose factory and data callback are Lua functions). The player's built-in resources are found. Pointer
/// positions here are pixels from the top-left.
/// </summary>
internal sealed class WidgetWorld : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    private const string Prelude = """
        canvas = Host.SceneObject('Canvas'):AddComponent(Host.Canvas)

        -- A UI object under parent (a placement), anchored at the parent's centre.
        function child(name, parent, w, h, x, y)
          local go = Host.SceneObject(name)
          local rect = go:AddComponent(Host.RectTransform)
          rect:SetParent(parent, false)
          rect.SizeDelta = Host.Vector2(w, h)
          rect.AnchoredPosition = Host.Vector2(x or 0, y or 0)
          return rect
        end

        function topLeft(rect)
          rect.AnchorMin = Host.Vector2(0, 1)
          rect.AnchorMax = Host.Vector2(0, 1)
          rect.Pivot = Host.Vector2(0, 1)
        end

        -- A scroll view of the given kind (Host.ScrollRect or one of its subclasses) under parent: vw x vh, with an
        -- image to catch drags and content cw x ch pinned to its top-left; moving along x, y or both (axes 'x', 'y', 'xy').
        function scrollView(kind, name, parent, vw, vh, cw, ch, axes)
          local view = child(name, parent, vw, vh, 0, 0)
          view.SceneObject:AddComponent(Host.Image)
          local content = child(name .. 'Content', view, cw, ch, 0, 0)
          topLeft(content)
          local scroll = view.SceneObject:AddComponent(kind)
          scroll.Content = content
          scroll.Horizontal = axes:find('x') ~= nil
          scroll.Vertical = axes:find('y') ~= nil
          return scroll, content, view
        end

        -- A scroll view (vw x vh at the screen's centre) over a list of cells cw x ch, spacing sx, sy, n per line,
        -- axis 1 vertical or 0 horizontal. made: factory calls by index; shown: SetData calls in order (index and data).
        function makeList(o)
          local view = child('View', canvas.RectTransform, o.vw, o.vh, 0, 0)
          view.SceneObject:AddComponent(Host.Image).Color = Host.Color(0.1, 0.1, 0.2, 1)
          view.SceneObject:AddComponent(Host.RectMask2D)
          local content = child('Content', view, o.vw, o.vh, 0, 0)
          topLeft(content)
          local scroll = view.SceneObject:AddComponent(Host.ScrollRect)
          scroll.Content = content
          scroll.Horizontal = o.axis == 0
          scroll.Vertical = o.axis == 1
          scroll.Inertia = o.inertia ~= false
          local list = content.SceneObject:AddComponent(Host.LoopScrollView)
          list.axis = o.axis
          list.rowcolCount = o.n or 1
          list.CellSize = Host.Vector2(o.cw, o.ch)
          list.SpacingSize = Host.Vector2(o.sx or 0, o.sy or 0)
          list.initPos = Host.Vector2(0, 0)
          list.scrollRect = scroll
          made, shown = {}, {}
          list.itemForRowAtIndexPath = function(parent, index)
            if o.refuse and o.refuse(index) then return nil end
            local rect = child('Cell' .. index, parent.Transform, o.cw, o.ch, 0, 0)
            topLeft(rect)
            local item = rect.SceneObject:AddComponent(Host.ListItemBase)
            item.OnUpdateDataHandler = function(i, cell) shown[#shown + 1] = { i, cell:GetData() } end
            made[#made + 1] = index
            return item
          end
          return list, scroll, content, view
        end

        -- The indices the cells show now, ascending.
        function showing(list)
          local t = {}
          local cells = list:GetItemList()
          for k = 1, cells.Count do
            local cell = cells[k]
            if cell.DRect ~= nil then t[#t + 1] = cell.DRect.Index end
          end
          table.sort(t)
          return table.concat(t, ' ')
        end

        function overlapping(list)
          local t = {}
          local rects = list:GetOverlapDraw()
          for k = 1, rects.Count do t[#t + 1] = rects[k].Index end
          return table.concat(t, ' ')
        end
        """;

    private readonly ScriptWorld _world = new();
    private readonly ScriptWorld.Screen _screen;

    public WidgetWorld()
    {
        BuiltInResources.AddRoot(ShellScreen.PlayerResources);
        _screen = _world.AttachScreen(Width, Height);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _world.Run(Prelude);
    }

    public ScriptWorld Scripts => _world;

    public string[] Errors => _world.Errors;

    public string[] Lines(LogLevel level) => _world.Host.World.Lines(level);

    public object?[] Run(string chunk) => _world.Run(chunk);

    public T Value<T>(string expression) => (T)Convert.ChangeType(Run("return " + expression)[0]!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);

    public void RunFrames(int count) => _world.RunFrames(count);

    /// <summary>Runs frames for <paramref name="seconds"/> of the world's 1/60 s steps.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Round(seconds * 60f));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames and releases unless told to hold.</summary>
    public void Drag((float X, float Y) from, (float X, float Y) to, int steps, bool release = true)
    {
        _screen.Enqueue(new PointerMoveEvent(from.X, from.Y));
        _screen.Enqueue(new PointerButtonEvent(PointerButton.Left, true, from.X, from.Y));
        RunFrames(1);
        for (var step = 1; step <= steps; step++)
        {
            _screen.Enqueue(new PointerMoveEvent(from.X + (to.X - from.X) * step / steps, from.Y + (to.Y - from.Y) * step / steps));
            RunFrames(1);
        }

        if (release)
        {
            Release(to);
        }
    }

    public void Release((float X, float Y) at)
    {
        _screen.Enqueue(new PointerButtonEvent(PointerButton.Left, false, at.X, at.Y));
        RunFrames(1);
    }

    public void Dispose()
    {
        _screen.Dispose();
        _world.Dispose();
        BuiltInResources.RemoveRoot(ShellScreen.PlayerResources);
    }
}
