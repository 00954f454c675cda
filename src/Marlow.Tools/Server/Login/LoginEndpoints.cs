using System.Text.Json;
using Marlow.Tools.Server.Faults;
using Marlow.Tools.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marlow.Tools.Server.Login;

/// <summary>Answers the login configuration document at each configured path, built from the switches in force.</summary>
internal sealed class LoginEndpoints(
    DevServerPaths paths,
    LoginState state,
    FaultInjector faults,
    CancellationToken stopping)
{
    public void Map(WebApplication app)
    {
        foreach (var path in paths.Login)
        {
            app.MapMethods(path, [HttpMethods.Get, HttpMethods.Head], Serve);
        }
    }

    private Task Serve(HttpContext context)
    {
        var switches = state.Current;
        var urls = paths.At(UrlPath.Origin(context.Request));
        var whiteListed = LoginDocument.IsWhiteListed(
            switches,
            context.Request.Query["uuid"].FirstOrDefault(),
            context.Connection.RemoteIpAddress?.ToString());
        var document = LoginDocument.Build(switches, urls.Hotfix, urls.Report, whiteListed);
        var body = JsonSerializer.SerializeToUtf8Bytes(document, ServerJson.Options);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = ServerJson.ContentType;
        context.Response.Headers.CacheControl = "no-store";
        return FaultyBodyWriter.WriteAsync(context, body, faults.Take(context.Request.Path.Value ?? ""), stopping);
    }
}
