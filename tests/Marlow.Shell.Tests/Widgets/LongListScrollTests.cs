using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// A list of 100 000 items made the way a game's panel script makes one: a Lua factory that builds a cell with a
/// label, a Lua data callback that writes the item's text, the list scrolled from the first item to the last by
/// finger drags through the event system.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class LongListScrollTests : IDisposable
{
    private const int Items = 100_000;

    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Dragging_from_end_to_end_shows_every_index_once_with_its_data_on_no_more_cells_than_the_render_count()
    {
        _world.Run($$"""
            local N = {{Items}}
            data = {}
            for i = 1, N do data[i] = 'item ' .. (i - 1) end
            list, scroll, content, view = makeList{axis = 1, vw = 600, vh = 1200, cw = 560, ch = 20, sy = 4}

            -- Clamped: the last drag does not pull past the end and spring back over items already shown.
            scroll.MovementType = Host.ScrollRect.ScrollMovementType.Clamped
            seen, seenCount, madeCount, wrongData, wrongText = {}, 0, 0, 0, 0
            local function mark(i)
              if seen[i] == nil then seenCount = seenCount + 1 end
              seen[i] = (seen[i] or 0) + 1
            end
            list.itemForRowAtIndexPath = function(parent, index)
              local rect = child('Cell' .. index, parent.Transform, 560, 20, 0, 0)
              topLeft(rect)
              local label = rect.SceneObject:AddComponent(Host.Text)
              label.FontSize = 14
              label.Value = data[index + 1]
              local item = rect.SceneObject:AddComponent(Host.ListItemBase)
              item.OnUpdateDataHandler = function(i, cell)
                if cell:GetData() ~= i or cell.DRect.Index ~= i then wrongData = wrongData + 1 end
                cell:GetComponent(Host.Text).Value = data[i + 1]
                mark(i)
              end
              madeCount = madeCount + 1
              return item
            end
            list:InitScrollView(N)

            -- The cells the factory prepared for the first screen count as shown once the first scroll report ran.
            function markPrepared()
              local cells = list:GetItemList()
              for k = 1, cells.Count do
                if cells[k].DRect ~= nil then mark(cells[k].DRect.Index) end
              end
            end

            -- Every shown cell's label is its index's item.
            function checkLabels()
              local cells = list:GetItemList()
              for k = 1, cells.Count do
                local cell = cells[k]
                if cell.DRect ~= nil and cell:GetComponent(Host.Text).Value ~= data[cell.DRect.Index + 1] then wrongText = wrongText + 1 end
              end
            end
            """);
        _world.RunFrames(1);
        _world.Run("markPrepared()");
        Assert.Equal(50, _world.Value<int>("seenCount"));

        var drags = 0;
        while (_world.Value<int>("seenCount") < Items && drags < 5000)
        {
            // Up the screen (pixels from the top-left): the content moves up and later items come into view. No
            // frame moves the content more than the 1 200-high window.
            _world.Drag((360, 1230), (360, 50), steps: 4);
            _world.RunFrames(3);
            _world.Run("checkLabels()");
            drags++;
        }

        var result = _world.Run("""
            local once, other = 0, ''
            for i = 0, #data - 1 do if seen[i] == 1 then once = once + 1 elseif other == '' then other = i .. ' seen ' .. tostring(seen[i]) end end
            return once, other, madeCount, list.mRendererCount, list:GetItemList().Count, wrongData, wrongText, seen[#data - 1]
            """);
        Assert.Equal<object?>([(long)Items, "", 51L, 51L, 51L, 0L, 0L, 1L], result);
        Assert.Empty(_world.Errors);
    }
}
