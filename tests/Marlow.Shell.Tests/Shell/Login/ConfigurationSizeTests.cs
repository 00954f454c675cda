using Marlow.Engine.Diagnostics;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Login;

/// <summary>A login configuration answer larger than the limit is a failed request, read no further than the limit.</summary>
[Collection(ShellWorldCollection.Name)]
public sealed class ConfigurationSizeTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task AnAnswerOverTheLimitIsAFailedRequestThatTheBootRetriesAndThenAsksAbout()
    {
        await using var boot = await BootWorld.StartAsync("""{ "shell": { "maxConfigurationBytes": 2048 } }""");
        boot.Server.ConfigText = boot.Config(d => d["Android"]!["param"] = new string('p', 3000));
        var main = boot.Boot();
        main.waitRequestTime = 0;

        boot.RunUntil(() => boot.Screen.Dialog<ForcedUpdating>() != null, "the dialog after the automatic retries");

        var errors = boot.World.Lines(LogLevel.Error).Where(l => l.StartsWith("Error HttpPost: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.Contains("the answer is larger than the limit of 2048 bytes", e, StringComparison.Ordinal));
        Assert.Null(GameConfig.loginVersionData);
        Assert.Equal(0, boot.PipelineStarts);
    }

    [Fact]
    public async Task A64MiBAnswerIsRefusedWithoutTheMemoryToHoldIt()
    {
        await using var server = await LocalWebServer.StartAsync();
        // Sent without a length, so the reader cannot refuse it up front.
        server.ConfigText = "{\"maintain\":\"" + new string('m', 64 * 1024 * 1024) + "\"}";
        var root = Path.Combine(Path.GetTempPath(), "marlow-tests", "config-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var child = ChildProcess.Start("bounded-config", root, server.Url("/config"));
            var printed = await child.StandardOutput.ReadToEndAsync();
            Assert.True(child.WaitForExit(60_000));

            output.WriteLine(printed);
            var lines = printed.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(lines, l => l.StartsWith("result DataProcessingError ", StringComparison.Ordinal) && l.Contains("larger than the limit of 4194304 bytes", StringComparison.Ordinal));
            var peak = long.Parse(lines.Single(l => l.StartsWith("peak ", StringComparison.Ordinal))[5..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(peak, 1, 200L * 1024 * 1024);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
