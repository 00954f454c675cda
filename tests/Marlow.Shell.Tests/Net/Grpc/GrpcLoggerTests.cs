using Marlow.Engine.Diagnostics;
using Marlow.Shell.Net.Grpc;
using Microsoft.Extensions.Logging;
using LogLevel = Marlow.Engine.Diagnostics.LogLevel;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Marlow.Shell.Tests.Net.Grpc;

public sealed class GrpcLoggerTests
{
    private static readonly InvalidOperationException Failure = new("stream broke");

    public static TheoryData<string, Action<GrpcLogger>, LogLevel, string> Lines => new()
    {
        { "debug", l => l.Debug("d"), LogLevel.Info, "d" },
        { "debug, formatted", l => l.Debug("id {0} of {1}", 3, "x"), LogLevel.Info, "id 3 of x" },
        { "info", l => l.Info("i"), LogLevel.Warning, "i" },
        { "info, formatted", l => l.Info("{0}%", 1.5), LogLevel.Warning, "1.5%" },
        { "warning", l => l.Warning("w"), LogLevel.Warning, "w" },
        { "warning, formatted", l => l.Warning("{0}", "w2"), LogLevel.Warning, "w2" },
        { "warning with exception", l => l.Warning(Failure, "read"), LogLevel.Warning, "read:" + Failure },
        { "error", l => l.Error("e"), LogLevel.Error, "e" },
        { "error, formatted", l => l.Error("code {0}", 14), LogLevel.Error, "code 14" },
        { "error with exception", l => l.Error(Failure, "call"), LogLevel.Error, "call:" + Failure },
        { "a format with no arguments is taken as it is", l => l.Error("{not a format", Array.Empty<object>()), LogLevel.Error, "{not a format" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_form_writes_one_engine_log_line_at_its_level(string form, Action<GrpcLogger> write, LogLevel level, string message)
    {
        using var capture = new LogCapture();

        write(new GrpcLogger().ForType<GrpcLoggerTests>());

        var entry = Assert.Single(capture.Entries);
        Assert.Equal((form, level, message), (form, entry.Level, entry.Message));
    }

    [Fact]
    public void As_the_channels_logger_it_passes_on_lines_from_its_minimum_level_only()
    {
        using var capture = new LogCapture();
        ILoggerFactory factory = new GrpcLogger { MinimumLevel = MelLevel.Information };
        var logger = factory.CreateLogger("Grpc.Net.Client.Internal.GrpcCall");

        logger.LogDebug("sending message");
        logger.LogInformation("call started");
        logger.LogWarning("slow");
        logger.LogError(Failure, "call failed");

        Assert.False(logger.IsEnabled(MelLevel.Debug));
        Assert.Equal(
            [(LogLevel.Warning, "call started"), (LogLevel.Warning, "slow"), (LogLevel.Error, "call failed:" + Failure)],
            capture.Entries.Select(e => (e.Level, e.Message)));
    }
}
