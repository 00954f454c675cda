using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.Diagnostics;
using Marlow.Tools.Server.Admin;
using Marlow.Tools.Server.Analytics;
using Marlow.Tools.Server.Faults;
using Marlow.Tools.Server.Http;
using Marlow.Tools.Server.Images;
using Marlow.Tools.Server.JsonApi;
using Marlow.Tools.Server.Login;
using Marlow.Tools.Server.Reports;
using Marlow.Tools.Server.Samples;
using Marlow.Tools.Server.Updates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Marlow.Tools.Server;

/// <summary>
/// The development server, running in this process on 127.0.0.1: the login configuration document, the update
/// files and remote images of a packed content folder, the step-report endpoint, the HTTP JSON routes and the admin page.
/// Start with <see cref="StartAsync"/>; the switches, faults and reports can be changed and read while it runs.
/// </summary>
public sealed class DevServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private DevServer(WebApplication app, DevServerOptions options, DevServerUrls urls, LoginState login, FaultInjector faults, StepReportLog reports, AnalyticsLog analytics)
    {
        Analytics = analytics;
        _app = app;
        Options = options;
        Urls = urls;
        Login = login;
        Faults = faults;
        Reports = reports;
    }

    public DevServerOptions Options { get; }

    /// <summary>The URLs clients use: login configuration paths, update base ("hotFix"), reports, JSON routes, admin.</summary>
    public DevServerUrls Urls { get; }

    /// <summary>The port actually bound (the free one chosen when the options said 0).</summary>
    public int Port => new Uri(Urls.Base).Port;

    public LoginState Login { get; }

    public FaultInjector Faults { get; }

    public StepReportLog Reports { get; }

    /// <summary>The vendor journal lines players posted to the analytics collector.</summary>
    public AnalyticsLog Analytics { get; }

    /// <summary>
    /// The URLs a server started with <paramref name="options"/> on <paramref name="port"/> of the loopback address
    /// will have, for clients set up before it listens. Throws <see cref="DevServerException"/> for unusable paths.
    /// </summary>
    public static DevServerUrls UrlsFor(DevServerOptions options, int port) =>
        DevServerPaths.From(options).At($"http://{IPAddress.Loopback}:{port}");

    /// <summary>
    /// Starts the server and returns once it listens. Throws <see cref="DevServerException"/> when the options,
    /// the model file or the port do not allow it to start.
    /// </summary>
    public static async Task<DevServer> StartAsync(DevServerOptions options, CancellationToken cancel = default)
    {
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
        {
            throw new DevServerException($"port {options.Port} is not between 0 and {IPEndPoint.MaxPort}");
        }

        var paths = DevServerPaths.From(options);
        string? content = null;
        if (!string.IsNullOrEmpty(options.ContentDirectory))
        {
            content = Path.GetFullPath(options.ContentDirectory);
            if (!Directory.Exists(content))
            {
                throw new DevServerException($"content folder not found: {content}");
            }
        }

        var modelPath = content == null || string.IsNullOrEmpty(options.LoginModelFile) ? null : Path.Join(content, options.LoginModelFile);
        LoginState login;
        try
        {
            login = new LoginState(options.InitialSwitches ?? LoadModel(modelPath), options.Time, options.MaintenanceWindowMinutes);
        }
        catch (LoginSwitchesException e)
        {
            throw new DevServerException($"{(options.InitialSwitches != null ? "initial switches" : modelPath)}: {e.Message}", e);
        }

        var faults = new FaultInjector();
        var reports = new StepReportLog();
        var analytics = new AnalyticsLog();

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "marlow-devserver" });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, options.Port);
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        // Stalled answers watch the stopping token, so a short grace period is enough.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(3));
        var app = builder.Build();
        var stopping = app.Lifetime.ApplicationStopping;

        app.Use(RequestLogMiddleware.InvokeAsync);
        new LoginEndpoints(paths, login, faults, stopping).Map(app);
        new UpdateFileEndpoints(content, paths.Update, login, faults, stopping).Map(app);
        new StepReportEndpoints(paths.Report, reports, options.Time).Map(app);
        new JsonApiEndpoints(paths.Api, options.MaxEnvelopeBytes, options.Cipher, faults, options.Time, stopping).Map(app);
        new ImageEndpoints(content, paths.Cdn, faults, stopping).Map(app);
        new SampleEndpoints(paths.Sample, faults, stopping).Map(app);
        new AnalyticsEndpoints(paths.Analytics, analytics).Map(app);
        new AdminEndpoints(paths, login, reports, faults, analytics).Map(app);
        app.MapFallback("{**path}", context => ServerJson.WriteErrorAsync(context, StatusCodes.Status404NotFound, "not_found", $"nothing at {context.Request.Method} {context.Request.Path}"));

        try
        {
            await app.StartAsync(cancel);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            throw new DevServerException($"cannot listen on 127.0.0.1:{options.Port}: {e.Message}", e);
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new DevServerException("the server started without an address");
        var urls = paths.At(new Uri(address).GetLeftPart(UriPartial.Authority));

        Log.Info($"devserver: listening on {urls.Base} (content {content ?? "none"}, admin {urls.Admin})");
        return new DevServer(app, options, urls, login, faults, reports, analytics);
    }

    /// <summary>Stops listening; answers in progress get a short grace period. Safe to call twice.</summary>
    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }

        await _app.StopAsync(cancel);
        await _app.DisposeAsync();
        Log.Info($"devserver: stopped ({Urls.Base})");
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private static LoginSwitches LoadModel(string? path)
    {
        if (path == null || !File.Exists(path))
        {
            Log.Info($"devserver: no login model{(path == null ? "" : " at " + path)}; default switches");
            return new LoginSwitches();
        }

        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is not JsonObject model)
            {
                throw new DevServerException($"{path}: the login model must be a JSON object");
            }

            var switches = LoginState.FromModel(model);
            Log.Info($"devserver: login model loaded from {path}");
            return switches;
        }
        catch (JsonException e)
        {
            throw new DevServerException($"{path}: not valid JSON: {e.Message}", e);
        }
        catch (LoginSwitchesException e)
        {
            throw new DevServerException($"{path}: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new DevServerException($"{path}: cannot read the login model: {e.Message}", e);
        }
    }
}
