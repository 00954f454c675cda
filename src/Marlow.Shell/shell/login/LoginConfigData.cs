using System.Text.Json;

namespace Marlow.Shell;

/// <summary>
/// The older shape of the login configuration ("version", "os" and an "info" array), no longer read by the
/// shell but kept for the scripts.
/// </summary>
public class LoginConfigData
{
    public string version = "";

    public string os = "";

    public List<LoginVersionData> info = [];

    public LoginConfigData()
    {
    }

    /// <summary>Reads the document text.</summary>
    /// <exception cref="LoginConfigException">Not a JSON object, or a key missing or of the wrong JSON type.</exception>
    public LoginConfigData(string text)
    {
        using var document = ConfigJson.ParseObject(text, "the login version document");
        Read(document.RootElement);
    }

    /// <inheritdoc cref="LoginConfigData(string)"/>
    public LoginConfigData(JsonElement json) => Read(json);

    private void Read(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new LoginConfigException("", "the login version document must be a JSON object");
        }

        version = ConfigJson.String(json, "version", "");
        os = ConfigJson.String(json, "os", "");
        var items = ConfigJson.Array(json, "info", "");
        var index = 0;
        foreach (var item in items.EnumerateArray())
        {
            var path = $"info[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new LoginConfigException(path, $"\"{path}\" must be a JSON object");
            }

            info.Add(new LoginVersionData(version, item, path));
        }
    }
}
