using Marlow.Engine.Routines;

namespace Marlow.Engine.Tests.Support;

/// <summary>Runs the main-thread queue the way the frame loop would, until an operation is done.</summary>
public static class Pump
{
    public static void Until(AsyncOperation operation, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!operation.IsDone)
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException("the operation did not complete");
            }

            MainThread.RunPending();
            Thread.Sleep(1);
        }

        MainThread.RunPending();
    }
}
