using System.Buffers;
using System.Globalization;
using Marlow.Tools.Server.Http;
using Microsoft.AspNetCore.Http;

namespace Marlow.Tools.Server.Faults;

/// <summary>
/// Writes an answer body, spoiled as a fault rule says. The caller sets the status and headers first
/// (Content-Range included); this sets Content-Length to what is actually announced.
/// </summary>
internal static class FaultyBodyWriter
{
    private const int BufferSize = 64 * 1024;

    /// <summary>The key in <see cref="HttpContext.Items"/> that names the applied fault for the request log.</summary>
    public const string FaultItem = "devserver.fault";

    public static async Task WriteAsync(HttpContext context, Stream source, long length, FaultRule? fault, CancellationToken stopping)
    {
        var response = context.Response;
        var withBody = !HttpMethods.IsHead(context.Request.Method);
        if (fault != null)
        {
            context.Items[FaultItem] = $"{fault.Mode}#{fault.Id}";
        }

        switch (fault?.Mode)
        {
            case FaultMode.ServerError:
                response.Clear();
                await ServerJson.WriteErrorAsync(context, fault.Status, "injected_fault", $"fault #{fault.Id} answers {fault.Status}");
                return;

            case FaultMode.Reset when (fault.AfterBytes ?? 0) == 0 || !withBody:
                context.Abort();
                return;

            case FaultMode.Reset:
                response.ContentLength = length;
                await CopyAsync(source, response.Body, Math.Min(fault.AfterBytes!.Value, length), corrupt: false, context.RequestAborted);
                await response.Body.FlushAsync(context.RequestAborted);
                context.Abort();
                return;

            case FaultMode.Truncate when length > 0:
                var kept = Math.Min(fault.AfterBytes ?? length / 2, length - 1);
                response.ContentLength = kept;
                ShortenContentRange(response, kept);
                if (withBody)
                {
                    await CopyAsync(source, response.Body, kept, corrupt: false, context.RequestAborted);
                }

                return;

            case FaultMode.Stall when withBody:
                var first = Math.Min(fault.AfterBytes ?? 0, length);
                response.ContentLength = length;
                await CopyAsync(source, response.Body, first, corrupt: false, context.RequestAborted);
                await response.Body.FlushAsync(context.RequestAborted);
                using (var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping))
                {
                    try
                    {
                        await Task.Delay(fault.StallMilliseconds, linked.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        context.Abort();
                        return;
                    }
                }

                await CopyAsync(source, response.Body, length - first, corrupt: false, context.RequestAborted);
                return;

            case FaultMode.Html:
                response.Clear();
                response.StatusCode = StatusCodes.Status200OK;
                response.ContentType = "text/html; charset=utf-8";
                var page = System.Text.Encoding.UTF8.GetBytes(HtmlPage);
                response.ContentLength = page.Length;
                if (withBody)
                {
                    await response.Body.WriteAsync(page, context.RequestAborted);
                }

                return;

            case FaultMode.Empty:
                response.StatusCode = StatusCodes.Status200OK;
                response.ContentLength = 0;
                response.Headers.Remove("Content-Range");
                return;

            case FaultMode.Oversize:
                var total = Math.Max(fault.AfterBytes ?? DefaultOversize, length + 1);
                response.StatusCode = StatusCodes.Status200OK;
                response.ContentLength = total;
                response.Headers.Remove("Content-Range");
                if (withBody)
                {
                    await CopyAsync(source, response.Body, length, corrupt: false, context.RequestAborted);
                    await FillAsync(response.Body, total - length, context.RequestAborted);
                }

                return;

            default:
                response.ContentLength = length;
                if (withBody)
                {
                    await CopyAsync(source, response.Body, length, corrupt: fault?.Mode == FaultMode.WrongBytes, context.RequestAborted);
                }

                return;
        }
    }

    /// <summary>The body of <see cref="FaultMode.Oversize"/> when the rule gives no size: just over 64 MiB.</summary>
    public const long DefaultOversize = 64L * 1024 * 1024 + 1;

    private const string HtmlPage = "<!DOCTYPE html>\n<html><head><title>502 Bad Gateway</title></head>\n<body><h1>Bad Gateway</h1><p>The upstream server did not answer.</p></body></html>\n";

    /// <summary>Writes a body held in memory, with the same faults.</summary>
    public static async Task WriteAsync(HttpContext context, byte[] body, FaultRule? fault, CancellationToken stopping)
    {
        using var source = new MemoryStream(body, writable: false);
        await WriteAsync(context, source, body.Length, fault, stopping);
    }

    private static void ShortenContentRange(HttpResponse response, long kept)
    {
        var range = response.Headers.ContentRange.ToString();
        var dash = range.IndexOf('-');
        var slash = range.IndexOf('/');
        if (!range.StartsWith("bytes ", StringComparison.Ordinal) || dash < 0 || slash < dash)
        {
            return;
        }

        if (kept == 0 || !long.TryParse(range.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var start))
        {
            response.Headers.Remove("Content-Range");
            return;
        }

        response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + kept - 1}{range[slash..]}");
    }

    private static async Task FillAsync(Stream target, long count, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            Array.Fill(buffer, (byte)' ');
            while (count > 0)
            {
                var n = (int)Math.Min(BufferSize, count);
                await target.WriteAsync(buffer.AsMemory(0, n), cancel);
                count -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task CopyAsync(Stream source, Stream target, long count, bool corrupt, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            while (count > 0)
            {
                var read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(BufferSize, count)), cancel);
                if (read == 0)
                {
                    // The file shrank under us; the framing will tell the client the body is short.
                    return;
                }

                if (corrupt)
                {
                    for (var i = 0; i < read; i++)
                    {
                        buffer[i] ^= 0xFF;
                    }
                }

                await target.WriteAsync(buffer.AsMemory(0, read), cancel);
                count -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
