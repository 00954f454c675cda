using Marlow.Engine.Diagnostics;
using Marlow.Tools.Server.Faults;
using Marlow.Tools.Server.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace Marlow.Tools.Server.Updates;

/// <summary>
/// Answers a request with one file of a content folder (already resolved and checked): its content type,
/// single byte ranges (206, 416), no caching, and the body spoiled by the fault rule that matches the path.
/// </summary>
internal static class ContentFileWriter
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <summary>The answer for a path that found no file: 400 for a refused path (and a warning), 404 otherwise.</summary>
    public static Task WriteUnservedAsync(HttpContext context, ContentPathResult resolved, string requestPath, string what)
    {
        var refused = resolved.Status == ContentPathStatus.Refused;
        if (refused)
        {
            Log.Warning($"devserver: refused {what} path {requestPath}: {resolved.Reason}");
        }

        return ServerJson.WriteErrorAsync(
            context,
            refused ? StatusCodes.Status400BadRequest : StatusCodes.Status404NotFound,
            refused ? "bad_path" : "not_found",
            refused ? $"path refused: {resolved.Reason}" : $"no {what} at {requestPath}");
    }

    public static async Task ServeAsync(HttpContext context, string fullPath, string requestPath, FaultInjector faults, CancellationToken stopping)
    {
        FileStream file;
        try
        {
            file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"devserver: cannot read {fullPath}: {e.Message}");
            await ServerJson.WriteErrorAsync(context, StatusCodes.Status404NotFound, "not_found", $"no readable file at {requestPath}");
            return;
        }

        await using (file)
        {
            var type = ContentTypes.TryGetContentType(fullPath, out var known) ? known : "application/octet-stream";
            await ServeAsync(context, file, type, requestPath, faults, stopping);
        }
    }

    /// <summary>Answers with a seekable <paramref name="body"/> (its whole length is the file), by the same rules as a file.</summary>
    public static async Task ServeAsync(HttpContext context, Stream body, string contentType, string requestPath, FaultInjector faults, CancellationToken stopping)
    {
        var length = body.Length;
        var fault = faults.Take(requestPath);
        var range = fault?.Mode == FaultMode.IgnoreRange
            ? new ByteRange(RangeKind.Whole, 0, length)
            : ByteRange.Parse(context.Request.Headers.Range, length);
        var response = context.Response;
        response.Headers.AcceptRanges = "bytes";
        response.Headers.CacheControl = "no-store";
        response.ContentType = contentType;
        long count;
        switch (range.Kind)
        {
            case RangeKind.Partial:
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = range.ContentRange(length);
                body.Position = range.Start;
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

        await FaultyBodyWriter.WriteAsync(context, body, count, fault, stopping);
    }
}
