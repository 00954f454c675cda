using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Tools.Server.Faults;
using Marlow.Tools.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marlow.Tools.Server.JsonApi;

/// <summary>
/// The HTTP JSON routes. Every request carries the envelope; every answer is JSON with "code" 0 and the server
/// time, sent encrypted in the same envelope form when the query has "encrypt=1".
/// </summary>
internal sealed class JsonApiEndpoints(
    string apiPath,
    int maxBodyBytes,
    IEnvelopeCipher? cipher,
    FaultInjector faults,
    TimeProvider time,
    CancellationToken stopping)
{
    public void Map(WebApplication app)
    {
        app.MapMethods(apiPath + "/echo", [HttpMethods.Post, HttpMethods.Put, HttpMethods.Delete], Echo);
        app.MapPost(apiPath + "/time", context => Answer(context, (_, answer) => answer));
        app.MapPost(apiPath + "/notice", context => Answer(context, (_, answer) =>
        {
            answer["notices"] = new JsonArray(
                new JsonObject { ["id"] = 1, ["title"] = "欢迎", ["text"] = "欢迎来到开发服务器。" },
                new JsonObject { ["id"] = 2, ["title"] = "Welcome", ["text"] = "This answer comes from the development server." });
            return answer;
        }));
        app.Map(apiPath + "/{**rest}", context =>
            ServerJson.WriteErrorAsync(context, StatusCodes.Status404NotFound, "no_route", $"no JSON route {context.Request.Method} {context.Request.Path}"));
    }

    private Task Echo(HttpContext context) => Answer(context, (envelope, answer) =>
    {
        answer["method"] = context.Request.Method;
        answer["isEncrypt"] = envelope.IsEncrypt ? 1 : 0;
        answer["echo"] = envelope.Payload?.DeepClone();
        return answer;
    });

    private async Task Answer(HttpContext context, Func<SendObject, JsonObject, JsonObject> build)
    {
        var body = await ServerJson.ReadBodyAsync(context, maxBodyBytes);
        if (body == null)
        {
            await ServerJson.WriteErrorAsync(context, StatusCodes.Status413PayloadTooLarge, "too_large", $"the body is longer than {maxBodyBytes} bytes");
            return;
        }

        var (envelope, error) = SendObjectReader.Read(body, cipher);
        if (envelope == null)
        {
            await ServerJson.WriteErrorAsync(context, StatusCodes.Status400BadRequest, error!.Code, error.Message);
            return;
        }

        var now = time.GetUtcNow();
        var answer = build(envelope, new JsonObject
        {
            ["code"] = 0,
            ["serverTime"] = now.ToUnixTimeMilliseconds(),
            ["serverTimeText"] = now.ToString("O", CultureInfo.InvariantCulture),
        });
        var text = answer.ToJsonString(ServerJson.Options);

        if (context.Request.Query["encrypt"] == "1")
        {
            if (cipher == null)
            {
                await ServerJson.WriteErrorAsync(context, StatusCodes.Status400BadRequest, "no_cipher", "this server has no payload cipher to encrypt the answer");
                return;
            }

            text = new JsonObject { ["isEncrypt"] = 1, ["data"] = cipher.Encrypt(text) }.ToJsonString(ServerJson.Options);
        }

        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = ServerJson.ContentType;
        context.Response.Headers.CacheControl = "no-store";
        await FaultyBodyWriter.WriteAsync(context, System.Text.Encoding.UTF8.GetBytes(text), faults.Take(context.Request.Path.Value ?? ""), stopping);
    }
}
