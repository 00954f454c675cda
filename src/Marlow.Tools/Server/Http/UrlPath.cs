namespace Marlow.Tools.Server.Http;

/// <summary>Helpers for the absolute URL paths the server is set up with.</summary>
internal static class UrlPath
{
    /// <summary>"hotfix/" or "/hotfix" becomes "/hotfix"; "/" becomes "" (the server root).</summary>
    public static string Normalize(string path, string settingName)
    {
        var trimmed = path.Trim().Trim('/');
        if (trimmed.Contains("//", StringComparison.Ordinal) || trimmed.Contains('?') || trimmed.Contains('#') || trimmed.Contains('\\'))
        {
            throw new DevServerException($"{settingName} must be a plain URL path, not '{path}'");
        }

        return trimmed.Length == 0 ? "" : "/" + trimmed;
    }

    /// <summary>The scheme and host the caller used, e.g. "http://127.0.0.1:8084".</summary>
    public static string Origin(Microsoft.AspNetCore.Http.HttpRequest request) => $"{request.Scheme}://{request.Host}";
}
