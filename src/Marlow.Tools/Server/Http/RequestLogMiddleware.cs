using System.Diagnostics;
using System.Globalization;
using Marlow.Engine.Diagnostics;
using Marlow.Tools.Server.Faults;
using Microsoft.AspNetCore.Http;

namespace Marlow.Tools.Server.Http;

/// <summary>Writes one log line per request: method, path and query, status, body bytes, time, range and fault.</summary>
internal static class RequestLogMiddleware
{
    public static async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        var counting = new CountingStream(context.Response.Body);
        context.Response.Body = counting;
        var failure = "";
        try
        {
            await next(context);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away mid-answer; nothing is left to tell it.
            failure = " aborted";
        }
        catch (Exception e)
        {
            failure = $" failed: {e.GetType().Name}: {e.Message}";
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await ServerJson.WriteErrorAsync(context, StatusCodes.Status500InternalServerError, "server_error", e.Message);
            }
        }
        finally
        {
            var request = context.Request;
            var range = request.Headers.Range.Count > 0 ? $" range={request.Headers.Range}" : "";
            var fault = context.Items.TryGetValue(FaultyBodyWriter.FaultItem, out var f) ? $" fault={f}" : "";
            var aborted = context.RequestAborted.IsCancellationRequested && failure.Length == 0 ? " aborted" : "";
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture);
            Log.Info($"devserver: {request.Method} {request.Path}{request.QueryString} {context.Response.StatusCode} {counting.Written}B {ms}ms{range}{fault}{aborted}{failure}");
        }
    }

    /// <summary>Counts the body bytes written through it.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long Written { get; private set; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            Written += count;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            Written += buffer.Length;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
