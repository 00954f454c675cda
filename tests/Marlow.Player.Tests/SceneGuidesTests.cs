/*
 * Starts the scene guides from an inline JSON setting and checks Gizmos.Enabled, then feeds key
 * events through the headless backend to turn that flag over and back. The render host is attached
 * to the backend in the constructor, before the test starts the guides, and queued keys take
 * effect through the frames that the headless host runs.
 */
using Marlow.Engine.Configuration;
using Marlow.Engine.Hosting;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Input.Device;

namespace Marlow.Player.Tests;

/// <summary>The tile scenes' guides: on from the start by the setting, and F9 turns them over.</summary>
[Collection(RunAlone.Name)]
public sealed class SceneGuidesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessRenderBackend _backend = new(720, 1280);
    private readonly RenderHost _render;

    public SceneGuidesTests() => _render = RenderHost.Attach(_backend, ownsBackend: true);

    public void Dispose()
    {
        _render.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_setting_decides_the_start_and_F9_turns_them_on_and_off(bool setting)
    {
        using var watch = SceneGuides.Start(Settings.FromJson($$"""{ "player": { "sceneGuides": {{(setting ? "true" : "false")}} } }"""));
        _host.RunFrames(1);
        Assert.Equal(setting, Gizmos.Enabled);

        Press(InputKey.F9);
        Assert.Equal(!setting, Gizmos.Enabled);
        // F8 in between must leave the flag alone: with the setting false, the checks read false,
        // true, true, false.
        Press(InputKey.F8);
        Assert.Equal(!setting, Gizmos.Enabled);
        Press(InputKey.F9);
        Assert.Equal(setting, Gizmos.Enabled);
    }

    private void Press(InputKey key)
    {
        // Press and release each get their own frame, so the key is up again before the next
        // Press.
        _backend.EnqueueInput(new KeyInputEvent(key, true));
        _host.RunFrames(1);
        _backend.EnqueueInput(new KeyInputEvent(key, false));
        _host.RunFrames(1);
    }
}
