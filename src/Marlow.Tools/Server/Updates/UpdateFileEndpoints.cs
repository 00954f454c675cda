using Marlow.Engine.Diagnostics;
using Marlow.Tools.Server.Faults;
using Marlow.Tools.Server.Http;
using Marlow.Tools.Server.Login;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marlow.Tools.Server.Updates;

/// <summary>
/// Serves the packed content folder as "&lt;update path&gt;/&lt;hotfix version&gt;/&lt;file&gt;", with single byte ranges.
/// A sub-folder named after a version serves that version; the folder itself serves the current hotfix version.
/// </summary>
internal sealed class UpdateFileEndpoints(
    string? contentDirectory,
    string updatePath,
    LoginState login,
    FaultInjector faults,
    CancellationToken stopping)
{
    public void Map(WebApplication app)
    {
        app.MapMethods(updatePath + "/{**file}", [HttpMethods.Get, HttpMethods.Head], Serve);
    }

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        var rest = path.Length > updatePath.Length ? path[(updatePath.Length + 1)..] : "";
        var slash = rest.IndexOf('/');
        if (contentDirectory == null || slash <= 0)
        {
            await ServerJson.WriteErrorAsync(context, StatusCodes.Status404NotFound, "not_found", $"no update file at {path}");
            return;
        }

        var versionRoot = VersionRoot(rest[..slash]);
        var resolved = versionRoot == null
            ? new ContentPathResult(ContentPathStatus.NotFound, null, $"no content for hotfix version '{rest[..slash]}'")
            : ContentPath.Resolve(versionRoot, rest[(slash + 1)..]);
        if (resolved.Status != ContentPathStatus.Found)
        {
            await ContentFileWriter.WriteUnservedAsync(context, resolved, path, "update file");
            return;
        }

        await ContentFileWriter.ServeAsync(context, resolved.FullPath!, path, faults, stopping);
    }

    private string? VersionRoot(string version)
    {
        if (version is "." or ".." || version.StartsWith('.') || version.IndexOfAny(['\\', ':', '\0']) >= 0)
        {
            return null;
        }

        var sub = Path.Join(contentDirectory, version);
        if (Directory.Exists(sub) && new DirectoryInfo(sub).LinkTarget == null)
        {
            return sub;
        }

        return version == login.Current.HotfixVersion ? contentDirectory : null;
    }
}
