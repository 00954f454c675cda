using Marlow.Engine.Diagnostics;
using Marlow.Engine.Routines;
using Marlow.Shell.Device;

namespace Marlow.Shell.Tests.Device;

[Collection(RunAlone.Name)]
public sealed class NativeMessageTests : IDisposable
{
    private readonly DeviceFixture _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("SwitchAccountSuccess", 1)]
    [InlineData("BindAccountSuccess", 2)]
    [InlineData("LoginSuccess", 3)]
    [InlineData("LogoutSuccess", 7)]
    [InlineData("SwitchSuccess", 8)]
    [InlineData("CustomFunction", 9)]
    public void A_delegate_message_reaches_the_registered_delegate_only_once_one_is_registered(string name, int type)
    {
        Assert.True(DeviceInteract.DeliverNativeMessage(name, "before"));
        Assert.Empty(_world.DelegateCalls);

        _world.RegisterRecordingDelegate();
        DeviceInteract.DeliverNativeMessage(name, "{\"uid\":42}");

        Assert.Equal([(type, "{\"uid\":42}")], _world.DelegateCalls);
        Assert.Empty(_world.Events);
    }

    [Theory]
    [InlineData("LoginFail", GameEventType.SDKLogin_Failed, 21102)]
    [InlineData("GoogleLoginSuccess", GameEventType.SDKLogin_GoogleSus, 21100)]
    [InlineData("AppleLoginSuccess", GameEventType.SDKLogin_AppleSus, 21101)]
    [InlineData("LowMem", GameEventType.G_LowMem, 20)]
    [InlineData("EnginePause", GameEventType.G_EnginePause, 30)]
    [InlineData("EngineResume", GameEventType.G_EngineResume, 40)]
    [InlineData("Notice_Call", GameEventType.G_Notice_Call, 60)]
    [InlineData("TextureCutSucc", GameEventType.G_TextureCut, 71)]
    public void An_event_message_goes_to_the_bus_with_its_text_and_never_to_the_delegate(string name, GameEventType id, int number)
    {
        _world.RegisterRecordingDelegate();

        DeviceInteract.DeliverNativeMessage(name, "玩家一");

        Assert.Equal(number, (int)id);
        var sent = Assert.Single(_world.Events);
        Assert.Equal(id, sent.Id);
        Assert.Equal(["玩家一"], sent.Args);
        Assert.Empty(_world.DelegateCalls);
    }

    [Theory]
    [InlineData("loginsuccess")]
    [InlineData("LoginSuccess ")]
    [InlineData("")]
    [InlineData("Update")]
    [InlineData("RunInMainThread")]
    [InlineData("SDKRecord")]
    [InlineData("OnDestroy")]
    public void An_unknown_name_is_refused_with_a_warning_and_reaches_nothing(string name)
    {
        _world.RegisterRecordingDelegate();
        using var log = new LogCapture();

        Assert.False(DeviceInteract.DeliverNativeMessage(name, "x"));
        _world.Host.RunFrames(1);

        Assert.Empty(_world.DelegateCalls);
        Assert.Empty(_world.Events);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{name}\""));
    }

    [Theory]
    [InlineData("LoginSuccess {\"uid\": 7}", "{\"uid\": 7}")]
    [InlineData("  LoginSuccess", "")]
    [InlineData("LoginSuccess ", "")]
    [InlineData("LoginSuccess two  words ", "two  words ")]
    public void A_console_line_names_the_message_and_carries_the_rest_as_its_text(string line, string text)
    {
        _world.RegisterRecordingDelegate();

        Assert.True(NativeMessages.DeliverConsoleLine(line));

        Assert.Equal([(3, text)], _world.DelegateCalls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("login success")]
    public void A_console_line_without_a_message_name_is_refused(string line)
    {
        _world.RegisterRecordingDelegate();

        Assert.False(NativeMessages.DeliverConsoleLine(line));
        Assert.Empty(_world.DelegateCalls);
    }

    [Fact]
    public void A_missing_text_arrives_as_an_empty_text()
    {
        _world.RegisterRecordingDelegate();

        DeviceInteract.DeliverNativeMessage("LoginSuccess", null);

        Assert.Equal([(3, "")], _world.DelegateCalls);
    }

    [Fact]
    public void A_message_from_another_thread_is_delivered_on_the_main_thread_in_the_next_frame()
    {
        var onMain = new List<bool>();
        _world.Bridge.RegisterDelegate((type, text) => onMain.Add(MainThread.IsCurrent));
        var accepted = false;

        var worker = new Thread(() => accepted = DeviceInteract.DeliverNativeMessage("LoginSuccess", "late"));
        worker.Start();
        worker.Join();
        Assert.True(accepted);
        Assert.Empty(onMain);

        _world.Host.RunFrames(1);
        Assert.Equal([true], onMain);
    }

    [Fact]
    public void A_delegate_that_throws_is_logged_and_later_messages_still_arrive()
    {
        var calls = 0;
        _world.Bridge.RegisterDelegate((_, text) =>
        {
            calls++;
            if (text == "bad")
            {
                throw new InvalidOperationException("script error");
            }
        });
        using var log = new LogCapture();

        DeviceInteract.DeliverNativeMessage("LoginSuccess", "bad");
        DeviceInteract.DeliverNativeMessage("LoginSuccess", "good");

        Assert.Equal(2, calls);
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("script error"));
    }

    [Fact]
    public void The_first_bridge_stays_the_instance_and_a_destroyed_one_forgets_its_delegate()
    {
        var second = _world.Manager.AddComponent<DeviceInteract>();
        Assert.Same(_world.Bridge, DeviceInteract.Instance);

        _world.RegisterRecordingDelegate();
        Engine.Objects.EngineObject.Destroy(_world.Bridge);
        _world.Host.RunFrames(1);

        Assert.Null(_world.Bridge.sdk_delegate);
        Assert.Null(DeviceInteract.Instance);
        using (var log = new LogCapture())
        {
            DeviceInteract.DeliverNativeMessage("LoginSuccess", "nobody");
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("LoginSuccess"));
        }

        Assert.Empty(_world.DelegateCalls);
        var third = _world.Manager.AddComponent<DeviceInteract>();
        Assert.Same(third, DeviceInteract.Instance);
        Assert.NotSame(second, DeviceInteract.Instance);
    }

    [Fact]
    public void The_facade_registers_its_delegate_on_the_instance()
    {
        var calls = new List<int>();
        _world.Util.RegisterDelegate((type, _) => calls.Add(type));

        DeviceInteract.DeliverNativeMessage("SwitchSuccess", "");

        Assert.Equal([8], calls);
    }

    [Fact]
    public void Focus_and_pause_both_ways_are_sent_with_their_flag()
    {
        Engine.Hosting.EngineLoop.NotifyApplicationFocus(false);
        Engine.Hosting.EngineLoop.NotifyApplicationFocus(true);
        Engine.Hosting.EngineLoop.NotifyApplicationPause(true);
        Engine.Hosting.EngineLoop.NotifyApplicationPause(false);

        Assert.Equal(
            [
                (GameEventType.G_ApplicationResume, false), (GameEventType.G_ApplicationResume, true),
                (GameEventType.G_ApplicationPause, true), (GameEventType.G_ApplicationPause, false),
            ],
            _world.Events.Select(e => (e.Id, (bool)Assert.Single(e.Args))));
    }
}
