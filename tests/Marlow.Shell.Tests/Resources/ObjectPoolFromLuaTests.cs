using Marlow.Engine.Objects;
using Marlow.Shell.Resources;
using Marlow.Shell.Tests.LuaBridge.Support;
using Marlow.Shell.Tests.Support;
using Marlow.Shell.Widgets;

namespace Marlow.Shell.Tests.Resources;

/// <summary>
/// The object pool from Lua through the export list: a template read from the built-in resources ("Bullet",
/// placed away from the origin and scaled, with a Lua component), handed out and given back by scripts.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class ObjectPoolFromLuaTests : IDisposable
{
    private const string Prelude = """
        Pool = Host.ObjectPool
        Bullet = Host.ResouseManager.LoadPrefab('Prefab/Bullet')
        local function find(name) return Host.SceneObject.Find(name) end
        Find = find
        """;

    private readonly ScriptWorld _world = new();
    private readonly BuiltInFolder _resources = new();

    public ObjectPoolFromLuaTests()
    {
        _resources.Write("Prefab/Bullet.prefab", """
            {
              "format": "marlow.template",
              "version": 1,
              "root": {
                "name": "Bullet",
                "components": [
                  { "type": "Marlow.Engine.Objects.Transform", "fields": { "localPosition": [3, 4, 5], "localScale": [2, 2, 2] } },
                  { "type": "Marlow.Shell.LuaBridge.LuaComponent", "fields": { "m_LuaScriptFile": "Game/Bullet" } }
                ],
                "children": [ { "name": "Trail", "components": [] } ]
              }
            }
            """);
        _world.Host.WriteScript("Game/Bullet.lua", """
            local Bullet = {}
            made = 0
            function Bullet.New() made = made + 1 return { kind = 'bullet', serial = made } end
            return Bullet
            """);
        _world.Run(Prelude);
    }

    public void Dispose()
    {
        _resources.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_first_hand_out_makes_the_root_the_group_and_one_instance_active_at_the_local_origin()
    {
        var seen = _world.Run("""
            local b = Pool.GetObject(Bullet)
            local root, group = Find('ObjectPool'), Find('BulletPool')
            local p, s = b.Transform.LocalPosition, b.Transform.LocalScale
            return b.Name, b.ActiveSelf, b.Transform.Parent == group.Transform, group.Transform.Parent == root.Transform,
              root.Transform.Parent == nil, root.Transform.ChildCount, group.Transform.ChildCount, p.x, p.y, p.z, s.x, s.y, s.z
            """);

        Assert.Equal<object?>(["Bullet(Clone)", true, true, true, true, 1L, 1L, 0.0, 0.0, 0.0, 1.0, 1.0, 1.0], seen);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Instances_come_back_first_in_first_out_and_only_a_miss_instantiates()
    {
        var seen = _world.Run("""
            local a, b, c = Pool.GetObject(Bullet), Pool.GetObject(Bullet), Pool.GetObject(Bullet)
            a.Transform.LocalPosition = Host.Vector3(7, 7, 7)
            a.Transform.LocalScale = Host.Vector3(3, 3, 3)
            Pool.PushObject(a)
            Pool.PushObject(b)
            local parked = not a.ActiveSelf and not b.ActiveSelf and c.ActiveSelf
            local x, y, z = Pool.GetObject(Bullet), Pool.GetObject(Bullet), Pool.GetObject(Bullet)
            local distinct = z ~= a and z ~= b and z ~= c
            return parked, x == a, y == b, distinct, x.ActiveSelf, x.Transform.LocalPosition.x, x.Transform.LocalScale.x,
              Find('BulletPool').Transform.ChildCount, made
            """);

        // Four instances in all (a, b, c and z), each made once with its Lua object; a comes back reset.
        Assert.Equal<object?>([true, true, true, true, true, 0.0, 1.0, 4L, 4L], seen);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void An_object_named_after_a_template_is_parked_in_its_group_and_queue()
    {
        var seen = _world.Run("""
            local first = Pool.GetObject(Bullet)
            stray = Host.SceneObject('Bullet(Clone)')
            Pool.PushObject(stray)
            local parkedIn = stray.Transform.Parent == Find('BulletPool').Transform
            return parkedIn, stray.ActiveSelf, Pool.GetObject(Bullet) == stray
            """);

        Assert.Equal<object?>([true, false, true], seen);
        Assert.Empty(ObjectPool.Queues["Bullet"]);
    }

    [Fact]
    public void Without_its_group_under_an_existing_root_an_object_is_queued_but_stays_active_where_it_is()
    {
        // Before any root exists, a given-back object is parked inactive (there is no group to look for).
        Assert.Equal<object?>([false, true], _world.Run("""
            local early = Host.SceneObject('Early')
            Pool.PushObject(early)
            return early.ActiveSelf, Find('ObjectPool') == nil
            """));

        var seen = _world.Run("""
            Pool.GetObject(Bullet)
            shell = Host.SceneObject('Shell')
            shell.Transform.Position = Host.Vector3(1, 2, 3)
            Pool.PushObject(shell)
            return shell.ActiveSelf, shell.Transform.Parent == nil, shell.Transform.Position.y, Find('ShellPool') == nil
            """);

        Assert.Equal<object?>([true, true, 2.0, true], seen);
        Assert.Equal("Shell", Assert.Single(ObjectPool.Queues["Shell"]).Name);
    }

    [Fact]
    public void Clear_destroys_the_parked_instances_and_the_groups_and_leaves_an_empty_root()
    {
        _world.Run("""
            parked = Pool.GetObject(Bullet)
            out = Pool.GetObject(Bullet)
            Pool.PushObject(parked)
            Pool.GetObject(Host.SceneObject('Coin'))
            root = Find('ObjectPool')
            Pool.Clear()
            """);
        _world.RunFrames(1);

        var seen = _world.Run("""
            local again = Pool.GetObject(Bullet)
            return Host.EngineObject.IsAlive(parked), Host.EngineObject.IsAlive(out), Host.EngineObject.IsAlive(root),
              again ~= parked and again ~= out, again.Transform.Parent.Parent == root.Transform, root.Transform.ChildCount
            """);

        // The parked one and both groups went; the one handed out went with its group.
        Assert.Equal<object?>([false, false, true, true, true, 1L], seen);
        Assert.Equal(["Bullet"], ObjectPool.Queues.Keys);
    }

    [Fact]
    public void A_queue_holding_an_instance_destroyed_elsewhere_is_an_error_for_the_caller_once_then_the_pool_starts_over()
    {
        var seen = _world.Run("""
            local b = Pool.GetObject(Bullet)
            Pool.PushObject(b)
            -- A scene change takes the root and everything under it; the queue still names b.
            Host.EngineObject.DestroyImmediate(Find('ObjectPool'))
            local ok, message = pcall(Pool.GetObject, Bullet)
            local fresh = Pool.GetObject(Bullet)
            return ok, message, fresh ~= b, fresh.ActiveSelf, Find('ObjectPool') ~= nil
            """);

        Assert.Equal(false, seen[0]);
        Assert.Contains("a parked instance of \"Bullet\" was destroyed elsewhere", (string)seen[1]!, StringComparison.Ordinal);
        Assert.Contains("ObjectPool.Clear()", (string)seen[1]!, StringComparison.Ordinal);
        Assert.Equal<object?>([true, true, true], seen.Skip(2));
    }

    [Fact]
    public void GetLuaComponent_hands_out_an_instance_and_gives_its_lua_object()
    {
        var seen = _world.Run("""
            local t = Pool.GetLuaComponent(Bullet)
            Pool.PushObject(t.gameObject)
            local again = Pool.GetLuaComponent(Bullet)
            return t.kind, t.gameObject.Name, again == t, again.gameObject.ActiveSelf, Pool.GetLuaComponent(Host.SceneObject('Plain'))
            """);

        Assert.Equal<object?>(["bullet", "Bullet(Clone)", true, true, null], seen);
    }

    private sealed record CameraRow(string Name, string Script, object?[] Expected);

    private static readonly CameraRow[] CameraRows =
    [
        new("vignette strength on the main camera's effect", """
            local cam = MainCamera()
            local effect = cam:AddComponent(Host.VignetteEffect)
            Pool.CameraEffectOpen(0.75)
            return effect.Intensity
            """, [0.75]),
        new("no main camera: the vignette switch does nothing", """
            return pcall(Pool.CameraEffectOpen, 0.5)
            """, [true]),
        new("a main camera without a vignette", """
            MainCamera()
            local ok, message = pcall(Pool.CameraEffectOpen, 0.5)
            return ok, message:find('has no VignetteEffect', 1, true) ~= nil
            """, [false, true]),
        new("the vignette of a later scene's main camera", """
            local first = MainCamera()
            first:AddComponent(Host.VignetteEffect)
            Pool.CameraEffectOpen(0.2)
            Host.EngineObject.DestroyImmediate(first)
            local second = MainCamera()
            local effect = second:AddComponent(Host.VignetteEffect)
            Pool.CameraEffectOpen(0.9)
            return effect.Intensity
            """, [0.9]),
        new("shake on and off", """
            local cam = MainCamera()
            local shake = cam:AddComponent(Host.CameraShakeEffect)
            shake.Enabled = false
            Pool.CameraShakeOpen(true)
            local on, time = shake.Enabled, shake.currentTime
            Pool.CameraShakeOpen(false)
            return on, time, shake.Enabled
            """, [true, 0.1, false]),
        new("shake without a main camera", """
            local ok, message = pcall(Pool.CameraShakeOpen, true)
            return ok, message:find('there is no main camera', 1, true) ~= nil
            """, [false, true]),
        new("shake on a main camera without the effect", """
            MainCamera()
            local ok, message = pcall(Pool.CameraShakeOpen, true)
            return ok, message:find('has no CameraShakeEffect', 1, true) ~= nil
            """, [false, true]),
    ];

    public static TheoryData<string> CameraRowNames => new(CameraRows.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(CameraRowNames))]
    public void The_camera_switches_reach_the_main_cameras_effects(string row)
    {
        var played = CameraRows.Single(r => r.Name == row);
        _world.Run("""
            function MainCamera()
              local go = Host.SceneObject('Main Camera')
              go.Tag = 'MainCamera'
              go:AddComponent(Host.Camera)
              return go
            end
            """);

        var seen = _world.Run(played.Script);

        Assert.Equal(played.Expected, seen.Select(v => v is double d ? Math.Round(d, 5) : v));
        Assert.Empty(_world.Errors);
    }
}
