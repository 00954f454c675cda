using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Net;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// One task of a segmented download: on its own thread, receives one byte range into its part file and
/// raises <see cref="Finished"/> or <see cref="Error"/> on that thread (its <see cref="HttpLoadFile"/> relays
/// them to the main thread). The answer must be exactly the range asked for; anything else fails the task.
/// </summary>
public sealed class LoadFileHelper
{
    private readonly LoadPlan _plan;

    internal LoadFileHelper(HttpLoadFile loader, int taskIndex, LoadPlan plan)
    {
        HttpLoadFile = loader;
        this.taskIndex = taskIndex;
        _plan = plan;
    }

    public HttpLoadFile HttpLoadFile { get; }

    public int taskIndex { get; }

    /// <summary>Why the task failed ("" while it has not).</summary>
    public string errMsg { get; private set; } = "";

    public event EventHandler<HttpLoadFileEventArgs>? Finished;

    public event EventHandler<HttpLoadFileEventArgs>? Error;

    /// <summary>The thread's body; never throws.</summary>
    internal void LoadTaskFile()
    {
        var index = taskIndex;
        var number = index.ToString(CultureInfo.InvariantCulture);
        Log.Info("线程" + number + "开始接收");
        FileStream? part = null;
        try
        {
            part = new FileStream(_plan.Parts[index], FileMode.Create, FileAccess.Write, FileShare.Read);
            var length = _plan.Sizes[index] + 1;
            if (length > 0)
            {
                Receive(part, _plan.Starts[index], length, number);
            }

            part.Dispose();
            part = null;
        }
        catch (Exception e)
        {
            // A thread's last stop: whatever went wrong is this task's failure, never the process's end.
            part?.Dispose();
            errMsg = "第[" + number + "]条任务线程发生错误，原因：" + Reason(e);
            Log.Warning(errMsg);
            Error?.Invoke(this, _plan.Args(false, errMsg, index));
            return;
        }

        Log.Info("进程" + number + "接收完毕!");
        Finished?.Invoke(this, _plan.Args(true, HttpLoadFile.NoError, index));
    }

    private void Receive(FileStream part, long start, long length, string number)
    {
        var end = start + length - 1;
        using var request = new HttpRequestMessage(HttpMethod.Get, _plan.Url);
        request.Headers.Range = new RangeHeaderValue(start, end);
        HttpResponseMessage response;
        using (var answer = new CancellationTokenSource(_plan.Timeouts.BlockingMs))
        {
            try
            {
                response = _plan.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, answer.Token);
            }
            catch (OperationCanceledException) when (answer.IsCancellationRequested)
            {
                throw new LoadFileException($"no answer within {_plan.Timeouts.BlockingMs} ms");
            }
        }

        using (response)
        {
            CheckRange(response, start, end);
            using var body = response.Content.ReadAsStream();
            using var read = new CancellationTokenSource();
            var buffer = new byte[HttpLoadFile.ChunkSize];
            long received = 0;
            while (true)
            {
                read.CancelAfter(_plan.Timeouts.ReadMs);
                int n;
                try
                {
                    var pending = body.ReadAsync(buffer, read.Token);
                    n = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
                }
                catch (OperationCanceledException) when (read.IsCancellationRequested)
                {
                    throw new LoadFileException($"no data for {_plan.Timeouts.ReadMs} ms after {received} of {length} bytes");
                }

                if (n == 0)
                {
                    break;
                }

                if (received + n > length)
                {
                    throw new LoadFileException($"the answer is longer than the {length} bytes of the range {start}-{end}");
                }

                part.Write(buffer, 0, n);
                received += n;
                Log.Info("线程" + number + "正在接收");
            }

            if (received != length)
            {
                throw new LoadFileException($"the answer ended after {received} of the {length} bytes of the range {start}-{end}");
            }
        }
    }

    /// <summary>
    /// A 206 whose Content-Range is exactly the range asked for, of a file of the probed size; or a 200 with
    /// the whole file when the range is the whole file. A server that ignores ranges would otherwise have
    /// every task store the whole file and the merge a wrong one.
    /// </summary>
    private void CheckRange(HttpResponseMessage response, long start, long end)
    {
        var size = _plan.Size;
        var status = response.StatusCode;
        if (status == HttpStatusCode.PartialContent)
        {
            var range = response.Content.Headers.ContentRange;
            if (range is not { HasRange: true } || range.From != start || range.To != end || (range.HasLength && range.Length != size))
            {
                throw new LoadFileException(
                    $"the server sent {(range == null ? "no Content-Range" : "the range " + range)} for the bytes {start}-{end} of {size}");
            }

            return;
        }

        if (status == HttpStatusCode.OK)
        {
            if (start == 0 && end == size - 1 && response.Content.Headers.ContentLength == size)
            {
                return;
            }

            throw new LoadFileException($"the server ignored the byte range {start}-{end} (it answered 200 OK instead of 206 Partial Content)");
        }

        throw new LoadFileException($"the server answered {(int)status} {response.ReasonPhrase} to the byte range {start}-{end}");
    }

    private static string Reason(Exception e) => e is LoadFileException ? e.Message : HttpFailureText.Describe(e);
}
