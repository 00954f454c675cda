using System.Diagnostics;
using Marlow.Engine.Networking;
using Marlow.Engine.Routines;

namespace Marlow.Engine.Tests.Networking;

/// <summary>Stands in for the frame loop: polls a request and runs main-thread work until it is done.</summary>
internal static class RequestPump
{
    public static HttpRequest Run(HttpRequest request, double seconds = 10)
    {
        var operation = request.SendRequest();
        WaitDone(operation, seconds);
        return request;
    }

    public static void WaitDone(HttpRequestOperation operation, double seconds = 10) =>
        WaitUntil(() => operation.IsDone, seconds, $"{operation.Request.Method} {operation.Request.Url} did not finish");

    public static void WaitUntil(Func<bool> condition, double seconds = 10, string what = "condition not met")
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            MainThread.RunPending();
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"{what} within {seconds} s");
            }

            Thread.Sleep(2);
        }

        MainThread.RunPending();
    }
}
