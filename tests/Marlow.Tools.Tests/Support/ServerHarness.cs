using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Engine.Configuration;
using Marlow.Tools.Server;

namespace Marlow.Tools.Tests.Support;

/// <summary>A development server on 127.0.0.1:0 over a temporary content folder, with a client for it.</summary>
internal sealed class ServerHarness : IAsyncDisposable
{
    private ServerHarness(DevServer server, TempContent content)
    {
        Server = server;
        Content = content;
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(server.Urls.Base),
            Timeout = TimeSpan.FromSeconds(20),
        };
    }

    public DevServer Server { get; }

    public TempContent Content { get; }

    public HttpClient Http { get; }

    /// <summary>The options the defaults file gives, on a free port.</summary>
    public static DevServerOptions DefaultOptions() =>
        DevServerOptions.FromSettings(Settings.Load(Path.Combine(AppContext.BaseDirectory, Settings.DefaultsFileName))) with { Port = 0 };

    public static async Task<ServerHarness> StartAsync(Action<TempContent>? fill = null, Func<DevServerOptions, DevServerOptions>? adjust = null)
    {
        var content = new TempContent();
        try
        {
            fill?.Invoke(content);
            var options = DefaultOptions() with { ContentDirectory = content.Root };
            var server = await DevServer.StartAsync(adjust?.Invoke(options) ?? options);
            return new ServerHarness(server, content);
        }
        catch
        {
            content.Dispose();
            throw;
        }
    }

    public async Task<JsonObject> GetJsonAsync(string url)
    {
        using var response = await Http.GetAsync(url);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    public Task<HttpResponseMessage> PostJsonAsync(string url, string json) =>
        Http.PostAsync(url, new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json")));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Content.Dispose();
    }
}
