using System.Text.Json;

namespace Marlow.Shell;

public partial class AndroidMaintain
{
    public AndroidMaintain()
    {
    }

    /// <summary>Reads member "Android" of the login configuration; "recodeUrl" is optional, every other key required.</summary>
    /// <exception cref="LoginConfigException">A key is missing or has the wrong JSON type or form.</exception>
    public AndroidMaintain(JsonElement json, string path = "Android")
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
}
