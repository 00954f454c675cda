/*
 * Checks how a Lua module becomes a component on a scene object and how engine events reach its
 * functions. The constructor writes two modules and starts Lua: Panel logs its events to the Lua
 * global Calls, while Bare defines no event functions. Tests attach a module with AddLuaComponent,
 * trigger events through messages, frames or physics, and compare the log with the expected text.
 * Several tests empty Calls after attaching, so that creation events do not mix with the ones
 * under test.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Physics2D;
using Marlow.Lua.Runtime;
using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>Lua components: creation, the object-table keys, forwarded events and their arguments, the static look-ups.</summary>
[Collection(RunAlone.Name)]
public sealed class LuaComponentTests : IDisposable
{
    // Every event function appends "name:argcount:first element is self:other element names" to Calls.
    private const string Recorder = """
        Calls = Calls or {}
        local M = {}
        local function record(name)
          return function(self, args)
            local parts = {}
            for i = 2, #args do
              local v = args[i]
              parts[#parts + 1] = type(v) == 'userdata' and v.Name or tostring(v)
            end
            Calls[#Calls + 1] = name .. ':' .. select('#', self, args) .. ':' .. tostring(rawequal(args[1], self)) .. ':' .. table.concat(parts, ',')
          end
        end
        function M.New()
          local o = {}
          for _, name in ipairs({ 'Awake', 'OnEnable', 'Start', 'OnDestroy', 'OnClick', 'OnDrop', 'OnApplicationPause',
                                  'OnCollisionEnter', 'OnCollisionEnter2D', 'OnTriggerEnter2D' }) do
            o[name] = record(name)
          end
          return o
        end
        return M
        """;

    private readonly ModuleWorld _world = new();

    public LuaComponentTests()
    {
        // The modules have to exist before a component requires them. Bare's table has no event
        // functions, which makes it the case where forwarding finds nothing to call.
        _world.Host.WriteScript("Game/Ui/Panel.lua", Recorder);
        _world.Host.WriteScript("Game/Ui/Bare.lua", "return { New = function() return { made = true } end }");
        _world.StartLua();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reads as an empty string until the Panel module has been loaded, because Calls is still nil
    /// then.
    /// </summary>
    private string Calls => (string)_world.Lua.DoString("return table.concat(Calls or {}, ' ')")[0]!;

    [Fact]
    public void On_an_active_object_the_table_is_made_at_once_with_its_keys_and_Awake()
    {
        var go = new SceneObject("Hero");

        var table = LuaComponent.AddLuaComponent(go, "Game/Ui/Panel.lua")!;

        // These keys are set by the component on the table that New returned, so the script can
        // reach its object, its transform and the C# component.
        Assert.Same(go, table["gameObject"]);
        Assert.Same(go.Transform, table["transform"]);
        Assert.Same(go.GetComponent<LuaComponent>(), table["cshap"]);
        // A path with slashes and an extension is stored in dotted form without the extension.
        Assert.Equal("Game.Ui.Panel", go.GetComponent<LuaComponent>()!.m_LuaScriptFileInner);
        // An entry such as "Awake:2:true:Hero" means that the function got two arguments, self and
        // args, that args[1] is self, and that args[2] is the object named Hero.
        Assert.Equal("Awake:2:true:Hero OnEnable:2:true:Hero", Calls);
        // Start waits for a frame, unlike Awake and OnEnable. Running two frames also shows that
        // it is called once.
        _world.RunFrames(2);
        Assert.Equal("Awake:2:true:Hero OnEnable:2:true:Hero Start:2:true:Hero", Calls);
    }

    [Fact]
    public void On_an_inactive_object_nothing_is_made_until_it_is_activated()
    {
        var go = new SceneObject("Hidden");
        go.SetActive(false);

        // There is no table to return yet, because it is made in Awake, which an inactive object
        // has not had.
        Assert.Null(LuaComponent.AddLuaComponent(go, "Game.Ui.Panel"));
        _world.RunFrames(1);
        Assert.Equal("", Calls);

        // Activation catches up with the whole sequence: the table is made, then Awake, OnEnable
        // and Start run in that order.
        go.SetActive(true);
        _world.RunFrames(1);

        Assert.NotNull(LuaComponent.GetLuaComponent(go));
        Assert.Equal("Awake:2:true:Hidden OnEnable:2:true:Hidden Start:2:true:Hidden", Calls);
    }

    [Fact]
    public void A_module_without_the_event_functions_passes_its_frames_without_error()
    {
        var go = new SceneObject("Bare");
        var table = LuaComponent.AddLuaComponent(go, "Game/Ui/Bare")!;

        // Covers the frame, message and destroy routes with a table that has none of the
        // functions.
        _world.RunFrames(2);
        go.SendMessage("OnClick");
        EngineObject.Destroy(go);
        _world.RunFrames(1);

        // Destroying the object also gives up the component's reference to its Lua table.
        Assert.True(table.IsReleased);
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// A module that cannot be found and an empty name end alike: the caller gets null, an error is
    /// logged, and later frames and messages do nothing harmful.
    /// </summary>
    [Theory]
    [InlineData("Game/Ui/Missing")]
    [InlineData("")]
    public void A_module_that_makes_no_object_logs_an_error_and_stays_inert(string module)
    {
        var go = new SceneObject("Broken");

        Assert.Null(LuaComponent.AddLuaComponent(go, module));
        _world.RunFrames(2);
        go.SendMessage("OnClick");

        Assert.Contains(_world.Errors, line => line.StartsWith("LuaComponent:", StringComparison.Ordinal));
    }

    /// <summary>Look-up name and whether it finds the component created as "Game.Ui.Panel".</summary>
    [Theory]
    [InlineData("Game/Ui/Panel.lua", true)]
    [InlineData("Game.Ui.Panel.LUA", true)]
    [InlineData("Game/Ui/Panel", true)]
    [InlineData("game.ui.panel", false)]
    [InlineData("Game.Ui", false)]
    public void The_name_look_up_is_normalised_and_case_sensitive(string name, bool found)
    {
        // Slashes count as dots and a .lua ending is dropped in either case, so
        // "Game.Ui.Panel.LUA" matches. The rest must match in full and in case, so "game.ui.panel"
        // and the shorter "Game.Ui" do not.
        var go = new SceneObject("Hero");
        var table = LuaComponent.AddLuaComponent(go, "Game.Ui.Panel");

        Assert.Equal(found ? table : null, LuaComponent.GetLuaComponent(go, name));
        // With no match the result is null and not an empty array, so ?.Length gives null as well.
        Assert.Equal(found ? 1 : null, LuaComponent.GetLuaComponents(go, name)?.Length);
    }

    [Fact]
    public void GetLuaComponents_returns_every_match_in_component_order()
    {
        // Bare sits between two Panel components, so the look-up must skip it and still return
        // both Panel tables in the order they were added.
        var go = new SceneObject("Hero");
        var first = LuaComponent.AddLuaComponent(go, "Game/Ui/Panel.lua");
        LuaComponent.AddLuaComponent(go, "Game/Ui/Bare");
        var second = LuaComponent.AddLuaComponent(go, "Game.Ui.Panel");

        Assert.Equal([first, second], LuaComponent.GetLuaComponents(go, "Game/Ui/Panel")!);
        Assert.Null(LuaComponent.GetLuaComponents(go, "Game/Ui/Other"));
        // A null object is accepted by both look-ups and reads as nothing found.
        Assert.Null(LuaComponent.GetLuaComponents(null, "Game/Ui/Panel"));
        Assert.Null(LuaComponent.GetLuaComponent(null));
    }

    [Fact]
    public void RemoveLuaComponent_destroys_the_first_match_at_the_end_of_the_frame_and_calls_OnDestroy()
    {
        var go = new SceneObject("Hero");
        var table = LuaComponent.AddLuaComponent(go, "Game.Ui.Panel")!;
        LuaComponent.AddLuaComponent(go, "Game/Ui/Bare");

        LuaComponent.RemoveLuaComponent(go, "Game/Ui/Panel.lua");
        // Removing a name that matches no component does nothing.
        LuaComponent.RemoveLuaComponent(go, "Game/Ui/Nothing");
        // Removal is deferred, so OnDestroy is called and the table released once a frame has run.
        _world.RunFrames(1);

        Assert.EndsWith("OnDestroy:2:true:Hero", Calls);
        Assert.True(table.IsReleased);
        Assert.Equal(["Game.Ui.Bare"], go.GetComponents<LuaComponent>().Select(c => c.m_LuaScriptFileInner));
    }

    [Fact]
    public void Named_messages_and_application_events_carry_their_extra_values()
    {
        var go = new SceneObject("Hero");
        var dropped = new SceneObject("Gem");
        LuaComponent.AddLuaComponent(go, "Game.Ui.Panel");
        // Drops the Awake and OnEnable entries. No frame runs in this test, so Start does not
        // appear in the log either.
        _world.Lua.DoString("Calls = {}");

        go.SendMessage("OnClick");
        go.SendMessage("OnDrop", dropped);
        // The pause notice reaches the component within the call, with the new state as the extra
        // value after the object.
        EngineLoop.NotifyApplicationPause(true);
        EngineLoop.NotifyApplicationPause(false);

        Assert.Equal("OnClick:2:true:Hero OnDrop:2:true:Hero,Gem OnApplicationPause:2:true:Hero,true OnApplicationPause:2:true:Hero,false", Calls);
    }

    [Fact]
    public void A_2D_collision_calls_OnCollisionEnter_with_the_other_object()
    {
        // With gravity off, the hero cannot fall into contact: the collision has to come from the
        // two boxes standing half a unit apart. The wall gets no body.
        var hero = Box("Hero", Vector2.Zero, RigidbodyType2D.Dynamic);
        Box("Wall", new Vector2(0.5f, 0), null);
        LuaComponent.AddLuaComponent(hero, "Game.Ui.Panel");
        _world.Lua.DoString("Calls = {}");

        _world.RunUntil(() => Calls.Contains("OnCollision", StringComparison.Ordinal), "a collision");
        // One more frame gives a call under the 2D name time to show up before its absence is
        // asserted.
        _world.RunFrames(1);

        Assert.Contains("OnCollisionEnter:2:true:Wall", Calls);
        // Panel defines functions under both names, so this shows that a 2D contact goes to
        // OnCollisionEnter and is not reported a second time as OnCollisionEnter2D.
        Assert.DoesNotContain("OnCollisionEnter2D", Calls);
    }

    [Fact]
    public void A_Lua_error_in_an_event_function_is_logged_by_the_engine_and_later_events_still_run()
    {
        var go = new SceneObject("Hero");
        var table = LuaComponent.AddLuaComponent(go, "Game.Ui.Panel")!;
        _world.Lua.DoString("Calls = {}");
        // Replaces the function on this one table after creation. The event must use the new
        // function, since the recorder's OnClick would have left an entry in Calls.
        table.Set("OnClick", _world.Lua.DoString("return function() error('click failed') end")[0]);

        go.SendMessage("OnClick");
        // The object is sent as its own extra value, which is why the entry below names Hero
        // twice.
        go.SendMessage("OnDrop", go);

        Assert.Contains(_world.Host.World.Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("OnClick", StringComparison.Ordinal));
        Assert.Equal("OnDrop:2:true:Hero,Hero", Calls);
    }

    /// <summary>
    /// Builds an object with a box collider, and with a body free of gravity if a body type is
    /// given; null leaves the collider alone.
    /// </summary>
    private static SceneObject Box(string name, Vector2 position, RigidbodyType2D? body)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position.X, position.Y, 0);
        obj.AddComponent<BoxCollider2D>();
        if (body is { } kind)
        {
            var rb = obj.AddComponent<Rigidbody2D>();
            rb.BodyType = kind;
            rb.GravityScale = 0;
        }

        return obj;
    }
}
