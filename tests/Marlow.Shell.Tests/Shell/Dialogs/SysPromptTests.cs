
namespace Marlow.Shell.Tests.Shell.Dialogs;

[Collection(RunAlone.Name)]
public sealed class SysPromptTests : IDisposable
{
    private readonly DialogWorld _world = new();

    public SysPromptTests() => _world.AddManager();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void APromptLivesFiveSecondsAfterItWasLastShown()
    {
        SysPrompt.ShowSysPrompt("first");
        var prompt = SysPrompt.sysObj!;
        Assert.Same(_world.RootUp.Transform, prompt.Transform.Parent);

        _world.World.Host.RunFor(4f);
        SysPrompt.ShowSysPrompt("second");
        Assert.Same(prompt, SysPrompt.sysObj);
        Assert.Equal("second", prompt.GetComponent<SysPrompt>()!.text!.Value);
        Assert.Equal(["SysPrompt"], _world.SystemPanels());

        _world.World.Host.RunFor(4.9f); // 8.9 s after the first show, 4.9 s after the second
        Assert.False(prompt.IsDestroyed);

        _world.World.Host.RunFor(0.2f);
        Assert.True(prompt.IsDestroyed);
        Assert.Null(SysPrompt.sysObj);
    }

    [Fact]
    public void HidingRemovesThePromptAtOnceAndTheNextShowMakesANewOne()
    {
        SysPrompt.ShowSysPrompt("one");
        var first = SysPrompt.sysObj!;

        SysPrompt.HideSysPrompt();
        Assert.True(first.IsDestroyed);
        SysPrompt.HideSysPrompt();

        SysPrompt.ShowSysPrompt("two");
        Assert.NotSame(first, SysPrompt.sysObj);
        Assert.Equal(["SysPrompt"], _world.SystemPanels());
    }
}
