/*
 * Calls the floating text manager from Lua and checks what appears, where, for how long and what
 * is left in the pool. The constructor runs the Battle script, which loads the template, sets up
 * the manager and defines the helpers shows, onScreen and latest. A test then triggers texts, lets
 * time pass and reads the screen through those helpers and the pool through Idle. A text stays up
 * for about 0.65 s, so waits of 0.6 s and 0.7 s fall on either side of its return. Both the Lua
 * globals and the pool carry state from one step to the next.
 */
using Marlow.Engine.Objects;
using Marlow.Shell.Tests.Support;
using Marlow.Shell.Widgets;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// Floating combat text as a battle script shows it: the built-in template loaded through the asset loader, a
/// manager placing texts under a UI parent, and what each shown object displays and when it goes back to the pool.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class FloatingTextTests : IDisposable
{
    /// <summary>
    /// Uses child and canvas, which must already be Lua globals when it runs. The template is
    /// switched off because it only serves as the source for copies and should not show itself.
    /// latest returns the last active child of battle, or nil when there is none.
    /// </summary>
    private const string Battle = """
        battle = child('Battle', canvas.RectTransform, 720, 1280, 0, 0)
        template = Host.ResouseManager.LoadGameObject('Prefab/FloatingText')
        template:SetActive(false)
        mgr = Host.SceneObject('Texts'):AddComponent(Host.FloatingTextManager)
        mgr.FloatingText = template
        mgr.UITransform = battle

        -- What a text object displays: its enabled non-empty texts, then its shown marks.
        function shows(go)
          local ft = go:GetComponent(Host.FloatingText)
          local parts = {}
          for _, name in ipairs({ 'white', 'yellow', 'red', 'green', 'floatingText' }) do
            local t = ft[name]
            if t.Enabled and t.Value ~= '' then parts[#parts + 1] = name .. ' ' .. t.Value end
          end
          for _, name in ipairs({ 'crit1', 'crit2', 'miss', 'property' }) do
            if ft[name].SceneObject.ActiveSelf then parts[#parts + 1] = name end
          end
          if ft.revive.SceneObject.ActiveSelf then parts[#parts + 1] = 'revive' end
          return table.concat(parts, ', ')
        end

        -- The objects on screen under the UI parent, in sibling order.
        function onScreen()
          local t = {}
          for k = 0, battle.ChildCount - 1 do
            local go = battle:GetChild(k).SceneObject
            if go.ActiveSelf then t[#t + 1] = go end
          end
          return t
        end

        function latest() local t = onScreen() return t[#t] end
        """;

    private readonly WidgetWorld _world = new();

    public FloatingTextTests() => _world.Run(Battle);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looks the pool up again on each use, so it also gives the current list after Clear. Tests
    /// that count its items rely on it being empty when they start.
    /// </summary>
    private static List<SceneObject> Idle => FloatingTextPool.Instance.list;

    /// <summary>
    /// The right column is what shows returns. Numbers from 1000 are cut to whole thousands, so
    /// 1999 reads 1k. Kinds 0, 1 and 2 pick white, yellow and red, the last two with a crit mark;
    /// kind 3 puts up an object that displays nothing, and an empty atlas name leaves out the
    /// property icon.
    /// </summary>
    public static TheoryData<string, string> Shown => new()
    {
        { "mgr:ShowHurt(999, 0, Host.Vector2(0, 0), Host.Vector2(100, 200))", "white 999" },
        { "mgr:ShowHurt(1000, 1, Host.Vector2(0, 0), Host.Vector2(100, 200))", "yellow 1k, crit1" },
        { "mgr:ShowHurt(1999, 2, Host.Vector2(0, 0), Host.Vector2(100, 200))", "red 1k, crit2" },
        { "mgr:ShowHurt(25000, 0, Host.Vector2(0, 0), Host.Vector2(100, 200))", "white 25k" },
        { "mgr:ShowHurt(0, 1, Host.Vector2(0, 0), Host.Vector2(100, 200))", "yellow 0, crit1" },
        { "mgr:ShowHurt(500, 3, Host.Vector2(0, 0), Host.Vector2(100, 200))", "" },
        { "mgr:ShowMiss(Host.Vector2(100, 200))", "miss" },
        { "mgr:ShowRevive(Host.Vector2(100, 200))", "revive" },
        { "mgr:SetPlayerNum('+12', Host.Vector2(0, 0), Host.Vector2(100, 200))", "green +12" },
        { "mgr:ShowProperty('+7', 'FloatingText/crit1', 'lobby_ui', Host.Vector2(0, 0), Host.Vector2(100, 200))", "green +7, property" },
        { "mgr:ShowProperty('+7', 'FloatingText/crit1', '', Host.Vector2(0, 0), Host.Vector2(100, 200))", "green +7" },
        { "mgr:ShowText('Level up', Host.Vector2(5, 5), Host.Color(0, 1, 0, 1), Host.Vector2(100, 200), 30)", "floatingText Level up" },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void Each_call_shows_its_content_at_the_owner_position_and_returns_the_object_after_065_s(string call, string displays)
    {
        _world.Run(call);
        // The position is the Vector2(100, 200) in the call; the Vector2(5, 5) passed to ShowText
        // does not move it.
        Assert.Equal<object?>([1L, displays, 100.0, 200.0, 0.0], _world.Run("local go = latest() local p = go.Transform.Position return #onScreen(), shows(go), p.x, p.y, p.z"));

        _world.RunSeconds(0.6f);
        // unpack returns one value per object, so the number of results is the number of texts on
        // screen.
        Assert.Single(_world.Run("return table.unpack(onScreen())"));
        _world.RunSeconds(0.1f);
        Assert.Empty(_world.Run("return table.unpack(onScreen())"));
        var parked = Assert.Single(Idle);
        Assert.False(parked.ActiveSelf);
        // The parked object is handed back to Lua so that shows can confirm its texts and marks
        // were cleared, as leftovers would appear at its next use.
        _world.Scripts.Lua.SetGlobal("parked", parked);
        Assert.Equal("", _world.Run("return shows(parked)")[0]);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_player_number_icon_comes_from_the_asset_loader_at_its_sprite_s_size()
    {
        _world.Run("mgr:ShowProperty('+7', 'FloatingText/crit1', 'lobby_ui', Host.Vector2(0, 0), Host.Vector2(0, 0))");
        // The property image takes its size from the loaded sprite, here 56 × 56.
        Assert.Equal<object?>([true, 56.0, 56.0], _world.Run("local p = latest():GetComponent(Host.FloatingText).property return p.Sprite ~= nil, p.RectTransform.SizeDelta.x, p.RectTransform.SizeDelta.y"));
    }

    [Fact]
    public void A_message_record_is_placed_at_the_main_camera_s_screen_point_of_owner_plus_offset()
    {
        // An orthographic camera 5 units high each side of the centre of a 720 x 1280 screen: 128 pixels a unit.
        _world.Run("""
            local cam = Host.SceneObject('Main Camera')
            cam.Tag = 'MainCamera'
            local camera = cam:AddComponent(Host.Camera)
            camera.Orthographic = true
            camera.OrthographicSize = 5
            cam.Transform.Position = Host.Vector3(0, 0, -10)
            local para = Host.FloatingTextParameter()
            para.message = 'Combo x3'
            mgr:ShowText(para, Host.Vector2(1, 2))
            """);
        // x is 360 + 1 × 128 = 488. y is 640 + 3 × 128 = 1024: the owner's 2 plus 1 from the
        // record's own offset, which the script does not set. Font size and colour are likewise
        // the record's defaults, as only the message is given.
        Assert.Equal<object?>([488.0, 1024.0, "floatingText Combo x3", 18L, 1.0, 0.922, 0.016],
            _world.Run("""
                local go = latest()
                local p = go.Transform.Position
                local t = go:GetComponent(Host.FloatingText).floatingText
                return p.x, p.y, shows(go), t.FontSize, t.Color.r, t.Color.g, t.Color.b
                """).Select(v => v is double d ? Math.Round(d, 3) : v));
    }

    [Fact]
    public void Two_texts_in_one_frame_make_two_copies_and_the_first_returned_is_reused_first()
    {
        // The global first is taken between the two calls, while that text is still the latest.
        _world.Run("mgr:ShowHurt(1, 0, Host.Vector2(0, 0), Host.Vector2(0, 0)) first = latest() mgr:ShowHurt(2, 0, Host.Vector2(0, 0), Host.Vector2(0, 0))");
        Assert.Equal<object?>([2L, true], _world.Run("return #onScreen(), latest() ~= first"));
        // Both objects are in use, so neither can be found in the pool.
        Assert.Empty(Idle);

        _world.RunSeconds(0.7f);
        Assert.Equal(2, Idle.Count);
        _world.Run("mgr:ShowMiss(Host.Vector2(0, 0))");
        // A child count of 2 shows that no third copy was made and that parked objects stay under
        // battle. The reused one is the first to have gone back, so the pool works as a queue.
        Assert.Equal<object?>([true, 2L], _world.Run("return latest() == first, battle.ChildCount"));
        Assert.Single(Idle);
    }

    [Fact]
    public void Clear_destroys_idle_texts_and_leaves_those_on_screen_which_return_to_the_new_pool()
    {
        _world.Run("mgr:ShowMiss(Host.Vector2(0, 0)) old = latest()");
        _world.RunSeconds(0.7f);
        // The revive takes old out of the pool again and the miss gets a new copy, so both objects
        // are on screen when Clear runs.
        _world.Run("mgr:ShowRevive(Host.Vector2(0, 0)) mgr:ShowMiss(Host.Vector2(0, 0)) showing = latest() mgr:Clear()");
        Assert.Empty(Idle);
        // Gives a destroy that waits for the end of the frame time to take effect before old is
        // checked.
        _world.RunFrames(1);
        Assert.Equal<object?>([false, 2L], _world.Run("return old.IsDestroyed, #onScreen()"));

        _world.RunSeconds(0.7f);
        // Texts that were up during Clear still find their way back: both are in the list that
        // Instance gives now.
        Assert.Equal(2, Idle.Count);
        Assert.Equal<object?>([true], _world.Run("return showing.IsDestroyed == false and not showing.ActiveSelf"));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Without_a_template_nothing_is_shown_and_the_error_is_logged()
    {
        _world.Run("mgr.FloatingText = nil mgr:ShowHurt(5, 0, Host.Vector2(0, 0), Host.Vector2(0, 0)) mgr:ShowText(Host.FloatingTextParameter(), Host.Vector2(0, 0))");
        // Each of the two calls logs its own error, and the exact list also rules out further
        // ones.
        Assert.Equal(["FloatingText prefab is null.", "FloatingText prefab is null."], _world.Errors);
        Assert.Empty(_world.Run("return table.unpack(onScreen())"));
    }

    [Fact]
    public void The_built_in_template_rises_and_fades_while_shown_and_rests_when_parked()
    {
        // The global shown keeps hold of the object, since latest no longer finds it once it is
        // parked.
        _world.Run("mgr:ShowHurt(42, 0, Host.Vector2(0, 0), Host.Vector2(300, 300)) shown = latest()");
        _world.RunFrames(1);
        var early = _world.Run("local m = shown:GetComponent(Host.FloatingTextMotion) return m.body.AnchoredPosition.y, m.group.Alpha");
        _world.RunSeconds(0.5f);
        var late = _world.Run("local m = shown:GetComponent(Host.FloatingTextMotion) return m.body.AnchoredPosition.y, m.group.Alpha");
        Assert.True((double)early[0]! > 0 && (double)late[0]! > (double)early[0]!, $"rises: {early[0]} then {late[0]}");
        // The text starts to rise in the first frame while its alpha is still full.
        Assert.Equal(1.0, early[1]);
        Assert.True((double)late[1]! < 0.6, $"fades: alpha {late[1]}");

        // Brings the total to about 0.72 s, past the return to the pool. Height and alpha must be
        // back at 0 and 1 by then, or the next text to use the object would start high and faded.
        _world.RunSeconds(0.2f);
        Assert.Equal<object?>([0.0, 1.0], _world.Run("local m = shown:GetComponent(Host.FloatingTextMotion) return m.body.AnchoredPosition.y, m.group.Alpha"));
    }
}
