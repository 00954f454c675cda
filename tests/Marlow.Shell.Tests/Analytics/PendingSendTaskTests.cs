using System.Text.Json.Nodes;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Analytics.Storage;

namespace Marlow.Shell.Tests.Analytics;

/// <summary>Reading the persisted task queue back.</summary>
[Collection(RunAlone.Name)]
public sealed class PendingSendTaskTests : IDisposable
{
    private readonly AnalyticsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("""{"timestamp": 1700000050, "value": {"token": "lost"}}""")]
    [InlineData("""{"name": "uninstall", "value": {"token": "lost"}}""")]
    [InlineData("""{"name": "uninstall", "timestamp": 1700000050}""")]
    [InlineData("""{"name": "uninstall", "timestamp": 1700000050, "value": "lost"}""")]
    [InlineData("""["uninstall", 1700000050]""")]
    public void AnIncompleteTaskIsSkippedWithALogLineAndTheRestIsRead(string broken)
    {
        _fx.Storage.WriteString("pending_tasks", $$$"""
            [
              {"name": "uninstall", "timestamp": 1700000100, "value": {"token": "second", "n": 2}},
              {{{broken}}},
              {"name": "uninstall", "timestamp": 1700000000, "value": {"token": "first"}}
            ]
            """);
        using var log = new LogCapture(allThreads: true);

        var restored = new PendingSendTask(_fx.Storage).Restore();

        Assert.Equal(["1700000000", "1700000100"], restored.Keys);
        Assert.Equal("\"first\"", restored["1700000000"]["uninstall"]["token"]!.ToJsonString());
        var second = restored["1700000100"]["uninstall"];
        Assert.Equal(["token", "n"], second.Keys);
        Assert.Equal(["\"second\"", "2"], second.Values.Select(v => v!.ToJsonString()));
        var skipped = Assert.Single(log.Entries, e => e.Message.StartsWith("[PendingSendTask]:Restore skip task", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, skipped.Level);
        Assert.Contains(JsonNode.Parse(broken)!.ToJsonString(), skipped.Message, StringComparison.Ordinal);
        Assert.False(_fx.Store.HasKey("pending_tasks"));
    }
}
