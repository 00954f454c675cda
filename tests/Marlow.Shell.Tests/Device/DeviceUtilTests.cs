using System.Text.RegularExpressions;
using Marlow.Engine.App;
using Marlow.Shell.Device;

namespace Marlow.Shell.Tests.Device;

[Collection(RunAlone.Name)]
public sealed class DeviceUtilTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, typeof(AndroidDevice))]
    [InlineData(RuntimePlatform.IPhonePlayer, typeof(AndroidDevice))]
    [InlineData(RuntimePlatform.DesktopPlayer, typeof(WinDevice))]
    [InlineData(RuntimePlatform.WindowsPlayer, typeof(WinDevice))]
    [InlineData(RuntimePlatform.WindowsEditor, typeof(WinDevice))]
    [InlineData(RuntimePlatform.LinuxPlayer, typeof(WinDevice))]
    public void The_platform_picks_the_device(RuntimePlatform platform, Type expected) =>
        Assert.IsType(expected, DeviceUtil.ChooseDevice(platform));

    [Fact]
    public void The_android_device_takes_the_vibrator_and_sends_only_google_sign_in_to_the_activity()
    {
        var activity = new RecordingJavaBridge { Answers = { ["getSystemService"] = "vibrator-service" } };
        using var world = new DeviceFixture(new AndroidDevice(activity));
        var lookup = Assert.Single(activity.Calls);
        Assert.Equal("getSystemService", lookup.Method);
        Assert.Equal(["vibrator"], lookup.Args);
        Assert.Equal("vibrator-service", ((AndroidDevice)DeviceUtil.device).Vibrator);

        world.Util.SDKAppleLogin();
        world.Util.SDKRequestIDEA();
        world.Util.SDKGoogleLogin();

        Assert.Equal(["getSystemService", "SDK_GoogleLogin"], activity.Calls.Select(c => c.Method));
        Assert.Empty(activity.Calls[1].Args);
    }

    [Fact]
    public void Without_a_bound_activity_the_android_device_logs_instead_of_failing()
    {
        var previous = PlayerActivity.Current;
        try
        {
            PlayerActivity.Bind(null);
            using var log = new LogCapture();

            new AndroidDevice().SDKGoogleLogin();

            Assert.Contains(log.Entries, e => e.Message.Contains("SDK_GoogleLogin"));
        }
        finally
        {
            PlayerActivity.Bind(previous);
        }
    }

    [Fact]
    public void The_device_identifier_is_made_once_and_survives_a_restart()
    {
        using var world = new DeviceFixture();
        Assert.False(world.Store.HasKey("GameUserAccount"));

        var first = world.Util.SDKGetMacAddress();

        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), first);
        Assert.Equal(first, world.Store.GetString("GameUserAccount"));
        Assert.Equal(first, world.Util.SDKGetMacAddress());

        var reopened = world.ReopenStore();
        Assert.Equal(first, new DeviceIdentifier(reopened).Get());
    }

    [Fact]
    public void A_stored_identifier_is_used_as_it_is()
    {
        using var world = new DeviceFixture();
        world.Store.SetString("GameUserAccount", "kept-from-an-older-install");

        Assert.Equal("kept-from-an-older-install", new DeviceIdentifier(world.Store).Get());
    }

    [Fact]
    public void An_empty_stored_identifier_is_replaced_by_a_new_one()
    {
        using var world = new DeviceFixture();
        world.Store.SetString("GameUserAccount", "");

        var id = new DeviceIdentifier(world.Store).Get();

        Assert.Equal(36, id.Length);
        Assert.Equal(id, world.Store.GetString("GameUserAccount"));
    }

    /// <summary>A Java object that records every call and answers from a table.</summary>
    private sealed class RecordingJavaBridge : IJavaBridge
    {
        public List<(string Method, object?[] Args)> Calls { get; } = [];

        public Dictionary<string, object?> Answers { get; } = [];

        public object? Call(string method, params object?[] args)
        {
            Calls.Add((method, args));
            return Answers.GetValueOrDefault(method);
        }
    }
}
