using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Tests.App;

public sealed class VibrationTests : EngineTest
{
    public override void Dispose()
    {
        Vibration.Use(null);
        base.Dispose();
    }

    [Fact]
    public void Without_a_vibrator_each_operation_logs_once_at_debug_level_and_does_nothing()
    {
        Vibration.Use(null);
        for (var i = 0; i < 3; i++)
        {
            Vibration.Init();
            Vibration.Vibrate(100);
            Vibration.Pop();
            Vibration.Nope();
        }

        var lines = Logged.Where(e => e.Message.StartsWith("vibration:")).ToList();
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Debug, l.Level));
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_motor_is_initialised_once_and_gets_the_durations_and_pattern()
    {
        var motor = new Motor();
        Vibration.Use(motor);
        Vibration.Vibrate(120);
        Vibration.Nope();
        Vibration.Vibrate(-5);

        Assert.Equal(["init", "120", "0,50,50,50", "0"], motor.Calls);
    }

    private sealed class Motor : IVibrator
    {
        public List<string> Calls { get; } = [];

        public bool HasVibrator => true;

        public void Init() => Calls.Add("init");

        public void Vibrate(long milliseconds) => Calls.Add(milliseconds.ToString());

        public void Vibrate(long[] pattern) => Calls.Add(string.Join(",", pattern));
    }
}
