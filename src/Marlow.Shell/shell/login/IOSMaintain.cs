using System.Text.Json;

namespace Marlow.Shell;

/// <summary>The iOS server record of the login configuration (member "Ios"), with the review build's login endpoint.</summary>
public class IOSMaintain : PlatformMaintain
{
    public IOSMaintain()
        : base("Ios")
    {
    }

    /// <exception cref="LoginConfigException">A key is missing or has the wrong JSON type or form.</exception>
    public IOSMaintain(JsonElement json, string path = "Ios")
        : base("Ios", ReadFirst(json, path, out var loginUrlReview), path)
    {
        this.loginUrlReview = loginUrlReview;
    }

    public string loginUrlReview { get; set; } = "";

    // "loginUrlReview" comes first in the document, so it is read (and a fault in it reported) before the shared keys.
    private static JsonElement ReadFirst(JsonElement json, string path, out string loginUrlReview)
    {
        loginUrlReview = ConfigJson.String(json, "loginUrlReview", path);
        return json;
    }
}
