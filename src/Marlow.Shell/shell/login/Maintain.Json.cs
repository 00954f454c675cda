using System.Text.Json;

namespace Marlow.Shell;

public partial class Maintain
{
    public Maintain()
    {
    }

    /// <summary>Reads member "maintain" of the login configuration; every key is required.</summary>
    /// <exception cref="LoginConfigException">A key is missing or has the wrong JSON type or form.</exception>
    public Maintain(JsonElement json, string path = "maintain")
    {
        maintainOpen = ConfigJson.Integer(json, "maintainOpen", path);
        maintainStartTime = ConfigJson.Milliseconds(json, "maintainStartTime", path);
        maintainEndTime = ConfigJson.Milliseconds(json, "maintainEndTime", path);
        androidUrl = ConfigJson.String(json, "androidUrl", path);
        iosUrl = ConfigJson.String(json, "iosUrl", path);
        forceVersionAndroid = ConfigJson.String(json, "forceVersionAndroid", path);
        forceVersionIos = ConfigJson.String(json, "forceVersionIos", path);
        maintainMsg = ConfigJson.String(json, "maintainMsg", path);
        forceMsg = ConfigJson.String(json, "forceMsg", path);
        isWhite = 0;
    }
}
