using System.Globalization;
using Marlow.Tools.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marlow.Tools.Server.Reports;

/// <summary>Receives step reports: POST with "stepId", "uuid", "appVer" and "os" in the query.</summary>
internal sealed class StepReportEndpoints(string reportPath, StepReportLog log, TimeProvider time)
{
    private static readonly string[] Keys = ["stepId", "uuid", "appVer", "os"];

    public void Map(WebApplication app)
    {
        app.MapPost(reportPath, Receive);
    }

    private async Task Receive(HttpContext context)
    {
        var query = context.Request.Query;
        var missing = Keys.Where(k => !query.ContainsKey(k)).ToArray();
        if (missing.Length > 0)
        {
            await ServerJson.WriteErrorAsync(context, StatusCodes.Status400BadRequest, "missing_keys", "the query lacks " + string.Join(", ", missing));
            return;
        }

        if (!int.TryParse(query["stepId"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var step))
        {
            await ServerJson.WriteErrorAsync(context, StatusCodes.Status400BadRequest, "bad_step", $"stepId must be an integer, not '{query["stepId"]}'");
            return;
        }

        var report = new StepReport(step, query["uuid"].ToString(), query["appVer"].ToString(), query["os"].ToString(),
            time.GetUtcNow(), context.Connection.RemoteIpAddress?.ToString());
        log.Add(report);
        await ServerJson.WriteAsync(context, StatusCodes.Status200OK, new { code = 0 });
    }
}
