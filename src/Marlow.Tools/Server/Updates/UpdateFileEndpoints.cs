using Marlow.Engine.Diagnostics;
using Marlow.Tools.Server.Faults;
using Marlow.Tools.Server.Http;
using Marlow.Tools.Server.Login;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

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
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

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
            var refused = resolved.Status == ContentPathStatus.Refused;
            if (refused)
            {
                Log.Warning($"devserver: refused update path {path}: {resolved.Reason}");
            }

            await ServerJson.WriteErrorAsync(
                context,
                refused ? StatusCodes.Status400BadRequest : StatusCodes.Status404NotFound,
                refused ? "bad_path" : "not_found",
                refused ? $"path refused: {resolved.Reason}" : $"no update file at {path}");
            return;
        }

        FileStream file;
        try
        {
            file = new FileStream(resolved.FullPath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"devserver: cannot read {resolved.FullPath}: {e.Message}");
            await ServerJson.WriteErrorAsync(context, StatusCodes.Status404NotFound, "not_found", $"no readable update file at {path}");
            return;
        }

        await using (file)
        {
            var length = file.Length;
            var fault = faults.Take(path);
            var range = fault?.Mode == FaultMode.IgnoreRange
                ? new ByteRange(RangeKind.Whole, 0, length)
                : ByteRange.Parse(context.Request.Headers.Range, length);
            var response = context.Response;
            response.Headers.AcceptRanges = "bytes";
            response.Headers.CacheControl = "no-store";
            response.ContentType = ContentTypes.TryGetContentType(resolved.FullPath!, out var type) ? type : "application/octet-stream";
            long count;
            switch (range.Kind)
            {
                case RangeKind.Partial:
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.Headers.ContentRange = range.ContentRange(length);
                    file.Position = range.Start;
                    count = range.Length;
                    break;
                case RangeKind.Unsatisfiable:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = range.ContentRange(length);
                    count = 0;
                    break;
                default:
                    response.StatusCode = StatusCodes.Status200OK;
                    count = length;
                    break;
            }

            await FaultyBodyWriter.WriteAsync(context, file, count, fault, stopping);
        }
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
