namespace Marlow.Shell;

/// <summary>
/// The Android server record of the login configuration. Reading it from the configuration document belongs
/// to the login configuration manager, which adds the constructor from JSON in its own part.
/// </summary>
public partial class AndroidMaintain : IHotfixData
{
    public string hotfixVersion { get; set; } = "";

    public string hotfix { get; set; } = "";

    public string param { get; set; } = "";

    public string loginUrl { get; set; } = "";

    public string grpcUrl { get; set; } = "";

    public string? recodeUrl { get; set; }

    public string osName { get; set; } = "Android";

    public string version { get; set; } = "";

    public string hotFixTest { get; set; } = "";

    /// <summary>1 when a build newer than <see cref="version"/> is in store review.</summary>
    public int review { get; set; }
}
