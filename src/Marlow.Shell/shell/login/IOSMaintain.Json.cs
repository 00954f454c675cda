using System.Text.Json;

namespace Marlow.Shell;

public partial class IOSMaintain
{
    public IOSMaintain()
    {
    }

    /// <summary>Reads member "Ios" of the login configuration; "recodeUrl" is optional, every other key required.</summary>
    /// <exception cref="LoginConfigException">A key is missing or has the wrong JSON type or form.</exception>
    public IOSMaintain(JsonElement json, string path = "Ios")
    {
        loginUrlReview = ConfigJson.String(json, "loginUrlReview", path);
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
}
