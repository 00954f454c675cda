using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Tools.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marlow.Tools.Server.Analytics;

/// <summary>
/// The collector of the players' vendor journals (the setting "analytics.collectorUrl"): POST one journal line,
/// {"seq", "time", "vendor", "call", "args"}, a JSON object with at least "vendor" and "call" as texts.
/// </summary>
internal sealed class AnalyticsEndpoints(string analyticsPath, AnalyticsLog log)
{
    private const int MaxLineBytes = 64 * 1024;

    public void Map(WebApplication app)
    {
        app.MapPost(analyticsPath, Receive);
    }

    private async Task Receive(HttpContext context)
    {
        var body = await ServerJson.ReadBodyAsync(context, MaxLineBytes);
        JsonObject? line = null;
        try
        {
            line = body is { Length: > 0 } ? JsonNode.Parse(body) as JsonObject : null;
        }
        catch (JsonException)
        {
            // Answered below.
        }

        if (line == null || !IsText(line["vendor"]) || !IsText(line["call"]))
        {
            await ServerJson.WriteErrorAsync(context, StatusCodes.Status400BadRequest, "not_journal_line",
                $"send one journal line (at most {MaxLineBytes} bytes): a JSON object with \"vendor\" and \"call\" texts");
            return;
        }

        log.Add(line);
        await ServerJson.WriteAsync(context, StatusCodes.Status200OK, new { code = 0 });
    }

    private static bool IsText(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0;
}
