using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Tools.Server.Analytics;
using Marlow.Tools.Server.Faults;
using Marlow.Tools.Server.Http;
using Marlow.Tools.Server.Login;
using Marlow.Tools.Server.Reports;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marlow.Tools.Server.Admin;

/// <summary>
/// The admin page and API: read and change the login switches, list and clear step reports, add and remove
/// fault rules, list and clear the analytics calls players posted. Changes are logged by the objects they change.
/// </summary>
internal sealed class AdminEndpoints(
    DevServerPaths paths,
    LoginState login,
    StepReportLog reports,
    FaultInjector faults,
    AnalyticsLog analytics)
{
    private const int MaxBodyBytes = 256 * 1024;
    private static readonly Lazy<byte[]> Page = new(LoadPage);

    public void Map(WebApplication app)
    {
        var adminPath = paths.Admin;
        app.MapGet(adminPath, context =>
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            return context.Response.Body.WriteAsync(Page.Value, context.RequestAborted).AsTask();
        });
        app.MapGet(adminPath + "/state", context => ServerJson.WriteAsync(context, 200, LoginState.ToNode(login.Current)));
        app.MapPost(adminPath + "/state", ChangeState);
        app.MapGet(adminPath + "/urls", context => ServerJson.WriteAsync(context, 200, paths.At(UrlPath.Origin(context.Request))));
        app.MapGet(adminPath + "/reports", context => ServerJson.WriteAsync(context, 200, reports.Reports));
        app.MapDelete(adminPath + "/reports", context =>
        {
            reports.Clear();
            return ServerJson.WriteAsync(context, 200, new { cleared = true });
        });
        app.MapGet(adminPath + "/analytics", context => ServerJson.WriteAsync(context, 200, analytics.Lines));
        app.MapDelete(adminPath + "/analytics", context =>
        {
            analytics.Clear();
            return ServerJson.WriteAsync(context, 200, new { cleared = true });
        });
        app.MapGet(adminPath + "/faults", context => ServerJson.WriteAsync(context, 200, faults.Rules));
        app.MapPost(adminPath + "/faults", AddFaults);
        app.MapPost(adminPath + "/faults/seed", SeedFaults);
        app.MapDelete(adminPath + "/faults", context =>
        {
            faults.Clear();
            return ServerJson.WriteAsync(context, 200, new { cleared = true });
        });
        app.MapPost(adminPath + "/deliver", Deliver);
        app.MapDelete(adminPath + "/faults/{id:int}", context =>
        {
            var id = int.Parse((string)context.Request.RouteValues["id"]!, System.Globalization.CultureInfo.InvariantCulture);
            return faults.Remove(id)
                ? ServerJson.WriteAsync(context, 200, new { removed = id })
                : ServerJson.WriteErrorAsync(context, 404, "no_fault", $"no fault rule #{id}");
        });
    }

    /// <summary>
    /// Hands a cloud message or a deferred deep link to the vendor layers of the player running in this process
    /// (the embedded server); the scripts receive them as G_Notice_Call and G_FBDeepLink.
    /// {"kind":"cloudMessage","from":"","title":"","body":"","data":{...}} or {"kind":"deepLink","url":"","targetUrl":""}.
    /// </summary>
    private async Task Deliver(HttpContext context)
    {
        if (await ReadJson(context) is not JsonObject request)
        {
            await ServerJson.WriteErrorAsync(context, 400, "not_object", "send {\"kind\":\"cloudMessage\"|\"deepLink\", ...}");
            return;
        }

        var vendors = Marlow.Shell.Analytics.AnalyticsBoot.Vendors;
        if (vendors == null)
        {
            await ServerJson.WriteErrorAsync(context, 409, "no_player", "no player runs in this process (deliveries need the embedded server)");
            return;
        }

        string Text(string key) => request[key] is JsonValue v && v.TryGetValue<string>(out var t) ? t : "";
        switch (Text("kind"))
        {
            case "cloudMessage":
                var data = request["data"] as JsonObject;
                vendors.DeliverCloudMessage(Text("from"), Text("title"), Text("body"),
                    data?.ToDictionary(p => p.Key, p => p.Value is JsonValue dv && dv.TryGetValue<string>(out var dt) ? dt : p.Value?.ToJsonString() ?? ""));
                break;
            case "deepLink":
                vendors.DeliverDeferredAppLink(Text("url"), Text("targetUrl"));
                break;
            default:
                await ServerJson.WriteErrorAsync(context, 400, "bad_kind", "kind must be \"cloudMessage\" or \"deepLink\"");
                return;
        }

        await ServerJson.WriteAsync(context, 200, new { delivered = Text("kind") });
    }

    private async Task ChangeState(HttpContext context)
    {
        var node = await ReadJson(context);
        if (node is not JsonObject patch)
        {
            await ServerJson.WriteErrorAsync(context, 400, "not_object", "send a JSON object of switches, e.g. {\"maintenance\":true}");
            return;
        }

        try
        {
            var next = login.Apply(patch, "admin " + context.Connection.RemoteIpAddress);
            await ServerJson.WriteAsync(context, 200, LoginState.ToNode(next));
        }
        catch (LoginSwitchesException e)
        {
            await ServerJson.WriteErrorAsync(context, 400, "refused", "the switches were not changed", e.Problems);
        }
    }

    private async Task AddFaults(HttpContext context)
    {
        var node = await ReadJson(context);
        var items = node switch
        {
            JsonArray array => array.ToArray(),
            JsonObject single => [single],
            _ => null,
        };
        if (items == null)
        {
            await ServerJson.WriteErrorAsync(context, 400, "not_object", "send a fault rule object or an array of them");
            return;
        }

        // Check every rule before adding any, so a refused request changes nothing.
        var rules = new List<FaultRule>();
        foreach (var item in items)
        {
            try
            {
                var rule = item.Deserialize<FaultRule>(ServerJson.Options) ?? throw new JsonException("null rule");
                var problems = rule.Problems().ToList();
                if (problems.Count > 0)
                {
                    await ServerJson.WriteErrorAsync(context, 400, "refused", "fault rule refused", problems);
                    return;
                }

                rules.Add(rule);
            }
            catch (JsonException e)
            {
                await ServerJson.WriteErrorAsync(context, 400, "bad_rule", $"not a fault rule: {e.Message}");
                return;
            }
        }

        await ServerJson.WriteAsync(context, 200, rules.Select(faults.Add).ToArray());
    }

    private async Task SeedFaults(HttpContext context)
    {
        var node = await ReadJson(context);
        if (node?["seed"] is not JsonValue value || !value.TryGetValue<int>(out var seed))
        {
            await ServerJson.WriteErrorAsync(context, 400, "bad_seed", "send {\"seed\": an integer}");
            return;
        }

        faults.Seed(seed);
        await ServerJson.WriteAsync(context, 200, new { seed });
    }

    private static async Task<JsonNode?> ReadJson(HttpContext context)
    {
        var body = await ServerJson.ReadBodyAsync(context, MaxBodyBytes);
        if (body == null || body.Length == 0)
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static byte[] LoadPage()
    {
        using var stream = typeof(AdminEndpoints).Assembly.GetManifestResourceStream("Marlow.Tools.Server.Admin.AdminPage.html")
            ?? throw new InvalidOperationException("the admin page is not embedded in the assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
