using System.Text.Json;
using Marlow.Engine.Configuration;
using Marlow.Tools.Server.JsonApi;
using Marlow.Tools.Server.Login;

namespace Marlow.Tools.Server;

/// <summary>
/// How a <see cref="DevServer"/> is set up. <see cref="FromSettings"/> reads the "devServer" section, which is the
/// one place the defaults live; callers then adjust single values with <c>with</c>.
/// </summary>
public sealed record DevServerOptions
{
    /// <summary>Loopback port to listen on; 0 takes a free port.</summary>
    public required int Port { get; init; }

    /// <summary>The packed content folder served as the update files; null or empty serves no files.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>File name, inside the content folder, of the login switches model loaded at start.</summary>
    public required string LoginModelFile { get; init; }

    /// <summary>URL paths at which the login configuration document is answered.</summary>
    public required IReadOnlyList<string> LoginPaths { get; init; }

    /// <summary>URL path of the update files; the hotfix version follows it as the next segment.</summary>
    public required string UpdatePath { get; init; }

    public required string ReportPath { get; init; }

    /// <summary>URL path prefix of the HTTP JSON routes.</summary>
    public required string ApiPath { get; init; }

    public required string AdminPath { get; init; }

    /// <summary>URL path of the remote images (the packed folder's "cdn/" files).</summary>
    public string CdnPath { get; init; } = "/cdn";

    /// <summary>URL path of the generated sample files ("&lt;bytes&gt;.bin", for the segmented loader).</summary>
    public string SamplePath { get; init; } = "/sample";

    /// <summary>URL path at which the players' vendor journal lines are collected (the setting "analytics.collectorUrl").</summary>
    public string AnalyticsPath { get; init; } = "/analytics";

    /// <summary>Largest accepted JSON request body.</summary>
    public required int MaxEnvelopeBytes { get; init; }

    /// <summary>Length of the maintenance window filled in when maintenance is switched on without one.</summary>
    public required int MaintenanceWindowMinutes { get; init; }

    /// <summary>Switches used instead of the model file (the embedding player and tests set them directly).</summary>
    public LoginSwitches? InitialSwitches { get; init; }

    /// <summary>Decrypts envelopes whose "isEncrypt" is 1; without one such requests are refused.</summary>
    public IEnvelopeCipher? Cipher { get; init; }

    /// <summary>Clock for report times, server time answers and the filled maintenance window.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public static DevServerOptions FromSettings(Settings settings)
    {
        const string section = "devServer";
        if (settings.GetSection(section) == null)
        {
            throw new DevServerException($"settings have no \"{section}\" section");
        }

        string Text(string key)
        {
            var full = $"{section}.{key}";
            if (!settings.Has(full))
            {
                throw new DevServerException($"setting {full} is missing");
            }

            return settings.GetString(full);
        }

        int Number(string key)
        {
            var text = Text(key);
            return int.TryParse(text, out var value) && value >= 0
                ? value
                : throw new DevServerException($"setting {section}.{key} must be a non-negative integer, not {text}");
        }

        string[] loginPaths;
        try
        {
            loginPaths = JsonSerializer.Deserialize<string[]>(Text("loginPaths")) ?? [];
        }
        catch (JsonException)
        {
            throw new DevServerException($"setting {section}.loginPaths must be an array of paths");
        }

        var content = Text("contentDirectory");
        return new DevServerOptions
        {
            Port = Number("port"),
            ContentDirectory = content.Length == 0 ? null : content,
            LoginModelFile = Text("loginModelFile"),
            LoginPaths = loginPaths,
            UpdatePath = Text("updatePath"),
            ReportPath = Text("reportPath"),
            ApiPath = Text("apiPath"),
            AdminPath = Text("adminPath"),
            CdnPath = Text("cdnPath"),
            SamplePath = Text("samplePath"),
            AnalyticsPath = Text("analyticsPath"),
            MaxEnvelopeBytes = Number("maxEnvelopeBytes"),
            MaintenanceWindowMinutes = Number("maintenanceWindowMinutes"),
        };
    }
}
