using System.Globalization;
using Marlow.Tools.Server.Faults;
using Marlow.Tools.Server.Http;
using Marlow.Tools.Server.Updates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marlow.Tools.Server.Samples;

/// <summary>
/// Large files to download without keeping them: "&lt;sample path&gt;/&lt;bytes&gt;.bin" answers that many bytes of
/// <see cref="SampleBytes"/>, with single byte ranges and fault rules as for update files (the segmented
/// loader's test and demo files).
/// </summary>
internal sealed class SampleEndpoints(string samplePath, FaultInjector faults, CancellationToken stopping)
{
    /// <summary>The largest sample file (1 GiB).</summary>
    public const long MaxBytes = 1L << 30;

    public void Map(WebApplication app)
    {
        app.MapMethods(samplePath + "/{name}", [HttpMethods.Get, HttpMethods.Head], Serve);
    }

    private async Task Serve(HttpContext context)
    {
        var name = (string)context.Request.RouteValues["name"]!;
        var path = context.Request.Path.Value ?? "";
        if (!name.EndsWith(".bin", StringComparison.Ordinal) ||
            !long.TryParse(name.AsSpan(0, name.Length - 4), NumberStyles.None, CultureInfo.InvariantCulture, out var length) || length > MaxBytes)
        {
            await ServerJson.WriteErrorAsync(context, StatusCodes.Status404NotFound, "not_found", $"no sample file at {path}: ask for \"<bytes>.bin\", at most {MaxBytes} bytes");
            return;
        }

        await using var body = new SampleBytes(length);
        await ContentFileWriter.ServeAsync(context, body, "application/octet-stream", path, faults, stopping);
    }
}
