using System.Text.Json;

namespace Marlow.Shell;

/// <summary>One "info" element of the older login version document (<see cref="LoginConfigData"/>).</summary>
public class LoginVersionData
{
    /// <summary>The version of the document this element belongs to.</summary>
    public string version = "";

    public string hotFix = "";

    public string hotFixVersion = "";

    public bool hotfixAsk;

    public string loginUrl = "";

    public int revivw;

    public LoginVersionData()
    {
    }

    /// <summary>Reads "hotFix" and "hotFixVersion" of <paramref name="json"/>, taking the parent's version.</summary>
    /// <exception cref="LoginConfigException">A key is missing or not a string.</exception>
    public LoginVersionData(string parentVersion, JsonElement json, string path = "info")
    {
        version = parentVersion ?? "";
        hotFix = ConfigJson.String(json, "hotFix", path);
        hotFixVersion = ConfigJson.String(json, "hotFixVersion", path);
    }

    /// <summary>True when this element's version is exactly <paramref name="v"/>.</summary>
    public bool CheckVersion(string? v) => string.Equals(version, v, StringComparison.Ordinal);
}
