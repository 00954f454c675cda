using Marlow.Tools.Server.Http;

namespace Marlow.Tools.Server;

/// <summary>The URL paths of the server's routes, normalised to "/a/b" (no trailing "/").</summary>
internal sealed record DevServerPaths(IReadOnlyList<string> Login, string Update, string Report, string Api, string Admin, string Cdn, string Sample, string Analytics)
{
    public static DevServerPaths From(DevServerOptions options)
    {
        var paths = new DevServerPaths(
            options.LoginPaths.Select(p => UrlPath.Normalize(p, "loginPaths")).ToArray(),
            UrlPath.Normalize(options.UpdatePath, "updatePath"),
            UrlPath.Normalize(options.ReportPath, "reportPath"),
            UrlPath.Normalize(options.ApiPath, "apiPath"),
            UrlPath.Normalize(options.AdminPath, "adminPath"),
            UrlPath.Normalize(options.CdnPath, "cdnPath"),
            UrlPath.Normalize(options.SamplePath, "samplePath"),
            UrlPath.Normalize(options.AnalyticsPath, "analyticsPath"));
        if (paths.Login.Count == 0 || paths.Login.Contains("") ||
            new[] { paths.Update, paths.Report, paths.Api, paths.Admin, paths.Cdn, paths.Sample, paths.Analytics }.Contains(""))
        {
            throw new DevServerException("the login, update, report, JSON, admin, image, sample and analytics paths must be set and must not be the server root");
        }

        return paths;
    }

    /// <summary>The URLs under an origin such as "http://127.0.0.1:8084"; the hotfix URL ends with "/", as clients expect.</summary>
    public DevServerUrls At(string origin) =>
        new(origin + "/", Login.Select(p => origin + p).ToArray(), origin + Update + "/", origin + Report, origin + Api + "/", origin + Admin, origin + Cdn, origin + Sample, origin + Analytics);
}
