/*
 * Checks preparing host members for Lua on a pool thread, first without a script environment and
 * then from a running script. The script test starts a host, calls PrepareMembers and Prepare
 * through the exported Host table, waits for the warnings and then uses the prepared members.
 * Results come back as log lines because the calls return before the lookup ends.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Particles;
using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>Scripts get a scene's host members built on a pool thread through the real export list.</summary>
[Collection(RunAlone.Name)]
public sealed class LuaWarmUpTests : IDisposable
{
    private readonly LuaHostWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Without_a_script_environment_nothing_starts()
    {
        Assert.False(LuaWarmUp.Prepare("Ease"));
        Assert.False(LuaWarmUp.PrepareMembers("ParticleSystem", "Emit"));
    }

    [Fact]
    public void A_script_prepares_members_by_type_place_and_hears_of_names_that_name_nothing()
    {
        _world.WriteScript("FrameWork/Base/BaseRequire.lua", "");
        var lua = _world.Lua(_world.StartHost());

        var started = lua.DoString("""
            return Host.LuaWarmUp.PrepareMembers('ParticleSystem.MainModule', 'StartSpeed', 'Loop'),
              Host.LuaWarmUp.PrepareMembers('ParticleSystem', 'Emit', 'Explode'),
              Host.LuaWarmUp.Prepare('Ease', 'NoSuchType')
            """);
        // True means the work was started, not that the names exist: the calls with 'Explode' and
        // 'NoSuchType' return it too.
        Assert.Equal([true, true, true], started);

        string[] expected = ["LuaWarmUp: Host.ParticleSystem has no member 'Explode' to prepare", "LuaWarmUp: no type Host.NoSuchType to prepare"];
        // Polling ends as soon as both warnings are logged; after ten seconds the assertion below
        // reports what is missing.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !expected.All(w => _world.World.Lines(LogLevel.Warning).Contains(w)))
        {
            Thread.Sleep(10);
        }

        // Sorted because the two warnings come from separate calls and may be logged in either
        // order.
        Assert.Equal(expected, _world.World.Lines(LogLevel.Warning).Where(w => w.StartsWith("LuaWarmUp", StringComparison.Ordinal)).Order());

        // The prepared members work as scripts call them.
        var emitter = new Marlow.Engine.Objects.SceneObject("sparks").AddComponent<ParticleSystem>();
        lua.SetGlobal("ps", emitter);
        Assert.Equal(7L, lua.DoString("ps.Main.StartSpeed = Host.ParticleSystem.MinMaxCurve(3) ps.Main.Loop = false ps:Emit(7) return ps.ParticleCount")[0]);
        Assert.Empty(_world.Errors);
    }
}
