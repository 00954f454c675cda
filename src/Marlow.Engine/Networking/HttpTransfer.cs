using System.Buffers;

namespace Marlow.Engine.Networking;

/// <summary>What the server answered before the body.</summary>
internal sealed record HttpAnswer(int StatusCode, string StatusLine, IReadOnlyDictionary<string, string> Headers);

/// <summary>One HTTP exchange over the shared client: builds the message, publishes the answer, streams the body.</summary>
internal static class HttpTransfer
{
    private const int ChunkSize = 64 * 1024;

    public static async Task RunAsync(
        Uri uri,
        string method,
        IReadOnlyList<KeyValuePair<string, string>> headers,
        UploadBody? upload,
        BodySink sink,
        Action<HttpAnswer> answered,
        CancellationToken token)
    {
        if (HttpTransport.ServersStarting is { IsCompleted: false } starting)
        {
            await starting.WaitAsync(token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }

        using var message = BuildMessage(uri, method, headers, upload);
        using var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
        answered(new HttpAnswer(
            (int)response.StatusCode,
            $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd(),
            CollectHeaders(response)));

        sink.ContentLength(response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync(token);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token)) > 0)
            {
                sink.Data(buffer.AsSpan(0, n));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static HttpRequestMessage BuildMessage(Uri uri, string method, IReadOnlyList<KeyValuePair<string, string>> headers, UploadBody? upload)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri) { Content = upload?.ToContent() };
        message.Headers.ExpectContinue = false;
        foreach (var (name, value) in headers)
        {
            if (!UploadBody.IsContentHeader(name))
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    throw new ArgumentException($"invalid request header: {name}");
                }

                continue;
            }

            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                // Always the length of the body actually sent.
                continue;
            }

            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated)
        {
            result[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers.NonValidated)
        {
            result[name] = string.Join(", ", values);
        }

        return result;
    }
}
