using System.Text.Json.Nodes;

namespace Marlow.Shell.Tests.Shell.Login;

/// <summary>Login configuration documents: a complete one, and copies with one value replaced or removed.</summary>
internal static class LoginDocs
{
    public const long Start = 1_700_000_000_000;
    public const long End = 1_700_003_600_000;

    public static JsonObject Valid() => new()
    {
        ["maintain"] = new JsonObject
        {
            ["maintainOpen"] = 0,
            ["maintainStartTime"] = Start.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["maintainEndTime"] = End.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["androidUrl"] = "https://play.example/app",
            ["iosUrl"] = "https://apps.example/app",
            ["forceVersionAndroid"] = "",
            ["forceVersionIos"] = "",
            ["maintainMsg"] = "",
            ["forceMsg"] = "Please update to {0}",
        },
        ["Android"] = Record("android", ios: false),
        ["Ios"] = Record("ios", ios: true),
    };

    /// <summary>The complete document with the value at <paramref name="path"/> ("maintain.maintainOpen") set to the raw JSON, or removed when null.</summary>
    public static string With(string path, string? rawJson)
    {
        var document = Valid();
        var names = path.Split('.');
        var parent = document;
        foreach (var name in names[..^1])
        {
            parent = parent[name]!.AsObject();
        }

        if (rawJson == null)
        {
            parent.Remove(names[^1]);
        }
        else
        {
            // Raw text is spliced in so that values JsonNode cannot hold (1e400, "\ud800") reach the reader as written.
            const string marker = "\"__value__\"";
            parent[names[^1]] = "__value__";
            return document.ToJsonString().Replace(marker, rawJson, StringComparison.Ordinal);
        }

        return document.ToJsonString();
    }

    public static string Text(Action<JsonObject>? change = null)
    {
        var document = Valid();
        change?.Invoke(document);
        return document.ToJsonString();
    }

    private static JsonObject Record(string tag, bool ios)
    {
        var record = new JsonObject();
        if (ios)
        {
            record["loginUrlReview"] = $"http://{tag}.example/review";
        }

        record["loginUrl"] = $"http://{tag}.example/login";
        record["grpcUrl"] = $"http://{tag}.example:9001";
        record["recodeUrl"] = $"http://{tag}.example/record";
        record["hotFix"] = $"http://{tag}.example/hotfix/";
        record["hotFixTest"] = $"http://{tag}.example/hotfix-test/";
        record["review"] = 0;
        record["hotfixVersion"] = tag + "-7";
        record["version"] = "1.2.0";
        record["param"] = tag + "-param";
        return record;
    }
}
