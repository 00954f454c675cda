using Marlow.Tools.Packing;
using Marlow.Tools.Server.Faults;
using Marlow.Tools.Server.Updates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marlow.Tools.Server.Images;

/// <summary>
/// Serves the remote images of the packed content folder (its "cdn/" folder, which the packer fills) as
/// "&lt;cdn path&gt;/&lt;image path&gt;", the content server the image cache asks (<c>GameConfig.CdnAssetUrl</c>).
/// Paths that would leave the folder are refused; fault rules apply as to update files.
/// </summary>
internal sealed class ImageEndpoints(string? contentDirectory, string cdnPath, FaultInjector faults, CancellationToken stopping)
{
    public void Map(WebApplication app)
    {
        app.MapMethods(cdnPath + "/{**file}", [HttpMethods.Get, HttpMethods.Head], Serve);
    }

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        var rest = path.Length > cdnPath.Length ? path[(cdnPath.Length + 1)..] : "";
        var resolved = contentDirectory == null
            ? new ContentPathResult(ContentPathStatus.NotFound, null, "no content folder")
            : ContentPath.Resolve(Path.Join(contentDirectory, Packer.RemoteImageFolder), rest);
        if (resolved.Status != ContentPathStatus.Found)
        {
            await ContentFileWriter.WriteUnservedAsync(context, resolved, path, "image");
            return;
        }

        await ContentFileWriter.ServeAsync(context, resolved.FullPath!, path, faults, stopping);
    }
}
