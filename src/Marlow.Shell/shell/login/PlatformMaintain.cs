using System.Text.Json;

namespace Marlow.Shell;

/// <summary>
/// What the Android and the iOS server records of the login configuration both hold, and their reading from
/// the record's JSON object: "recodeUrl" is optional, every other key required.
/// </summary>
public abstract class PlatformMaintain : IHotfixData
{
    protected PlatformMaintain(string osName) => this.osName = osName;

    /// <exception cref="LoginConfigException">A key is missing or has the wrong JSON type or form.</exception>
    protected PlatformMaintain(string osName, JsonElement json, string path)
        : this(osName)
    {
        loginUrl = ConfigJson.String(json, "loginUrl", path);
        grpcUrl = ConfigJson.String(json, "grpcUrl", path);
        recodeUrl = ConfigJson.OptionalString(json, "recodeUrl", path);
        hotfix = ConfigJson.String(json, "hotFix", path);
        hotFixTest = ConfigJson.String(json, "hotFixTest", path);
        review = ConfigJson.Integer(json, "review", path);
        hotfixVersion = ConfigJson.String(json, "hotfixVersion", path);
        version = ConfigJson.String(json, "version", path);
        param = ConfigJson.String(json, "param", path);
    }

    public string hotfixVersion { get; set; } = "";

    public string hotfix { get; set; } = "";

    public string param { get; set; } = "";

    public string loginUrl { get; set; } = "";

    public string grpcUrl { get; set; } = "";

    public string? recodeUrl { get; set; }

    /// <summary>The platform folder on the update server; not read from the document.</summary>
    public string osName { get; set; }

    public string version { get; set; } = "";

    public string hotFixTest { get; set; } = "";

    /// <summary>1 when a build newer than <see cref="version"/> is in store review.</summary>
    public int review { get; set; }
}
