using System.Text.Json;

namespace Marlow.Shell;

/// <summary>
/// The three records of one login configuration document, read and checked as a whole: members "maintain",
/// "Android" and "Ios", each with every required key of its JSON type. Reading touches no settings, so a
/// refused document leaves everything as it was.
/// </summary>
public sealed class LoginConfigDocument
{
    private LoginConfigDocument(Maintain maintain, AndroidMaintain android, IOSMaintain ios)
    {
        Maintain = maintain;
        Android = android;
        Ios = ios;
    }

    public Maintain Maintain { get; }

    public AndroidMaintain Android { get; }

    public IOSMaintain Ios { get; }

    /// <summary>Reads the document text.</summary>
    /// <exception cref="LoginConfigException">Not a JSON object, or a required key missing or of the wrong JSON type or form.</exception>
    public static LoginConfigDocument Read(string? text)
    {
        using var document = ConfigJson.ParseObject(text, "the login configuration");
        var root = document.RootElement;
        var maintain = new Maintain(ConfigJson.Object(root, "maintain", ""));
        var (ios, android) = ReadRecords(root);
        return new LoginConfigDocument(maintain, android, ios);
    }

    /// <summary>The two platform records of a parsed document's root.</summary>
    /// <exception cref="LoginConfigException">A record is missing or malformed.</exception>
    public static (IOSMaintain Ios, AndroidMaintain Android) ReadRecords(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new LoginConfigException("", "the login configuration must be a JSON object");
        }

        var ios = new IOSMaintain(ConfigJson.Object(root, "Ios", ""));
        var android = new AndroidMaintain(ConfigJson.Object(root, "Android", ""));
        return (ios, android);
    }
}
