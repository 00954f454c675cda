using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;

namespace Marlow.Shell.Analytics.Journal;

/// <summary>
/// Posts journal lines to a collector (the development server shows them), fire and forget. The first failure
/// is logged; later ones are not, so an absent collector costs one line, not one per event.
/// </summary>
public sealed class CollectorForwarder
{
    private int _failureLogged;

    public CollectorForwarder(string url)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        Url = url;
    }

    public string Url { get; }

    public void Send(string line)
    {
        HttpRequest request;
        try
        {
            request = HttpRequest.Post(Url, line, "application/json");
            request.Timeout = 10;
            var operation = request.SendRequest();
            operation.Completed += _ =>
            {
                if (request.Result != HttpRequestResult.Success)
                {
                    ReportFailure(request.Error ?? request.Result.ToString());
                }

                request.Dispose();
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            ReportFailure(e.Message);
        }
    }

    private void ReportFailure(string error)
    {
        if (Interlocked.Exchange(ref _failureLogged, 1) == 0)
        {
            Log.Warning($"analytics collector {WithoutQuery(Url)} not reached ({error}); vendor calls stay in the journal files only");
        }
    }

    private static string WithoutQuery(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
