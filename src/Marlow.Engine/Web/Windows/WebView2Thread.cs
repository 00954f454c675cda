using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Web.Windows;

/// <summary>
/// The single-threaded apartment that WebView2 runs in: one thread with a Win32 message loop, started on
/// first use. Work is queued with <see cref="Invoke"/> (a thread message wakes the loop), and the thread's
/// synchronisation context brings the runtime's awaited results back to it.
/// </summary>
[SupportedOSPlatform("windows")]
internal static unsafe class WebView2Thread
{
    public const string WindowClass = "MarlowWebViewHost";

    private static readonly object Gate = new();
    private static readonly ConcurrentQueue<Action> Work = new();
    private static Task<string?>? _started;
    private static uint _threadId;

    public static string? EnsureStarted()
    {
        Task<string?> started;
        lock (Gate)
        {
            started = _started ??= Start();
        }

        return started.Wait(TimeSpan.FromSeconds(20)) ? started.Result : "the web view thread did not start within 20 seconds";
    }

    public static void Invoke(Action action)
    {
        Work.Enqueue(action);
        Win32.PostThreadMessage(_threadId, Win32.WmApp, IntPtr.Zero, IntPtr.Zero);
    }

    private static Task<string?> Start()
    {
        string? version;
        try
        {
            version = Microsoft.Web.WebView2.Core.CoreWebView2Environment.GetAvailableBrowserVersionString();
        }
        catch (Exception e) when (e is DllNotFoundException or COMException or Microsoft.Web.WebView2.Core.WebView2RuntimeNotFoundException or FileNotFoundException)
        {
            return Task.FromResult<string?>($"the WebView2 runtime is not installed ({e.Message})");
        }

        if (string.IsNullOrEmpty(version))
        {
            return Task.FromResult<string?>("the WebView2 runtime is not installed");
        }

        var ready = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => Run(ready)) { IsBackground = true, Name = "webview2" };
        thread.SetApartmentState(ApartmentState.STA);
        thread.Start();
        return ready.Task;
    }

    private static void Run(TaskCompletionSource<string?> ready)
    {
        Win32.OleInitialize(IntPtr.Zero);
        _threadId = Win32.GetCurrentThreadId();

        // Make the thread's queue exist before anyone posts to it.
        Win32.PeekMessage(out _, IntPtr.Zero, 0, 0, 0);
        var name = Marshal.StringToHGlobalUni(WindowClass);
        var windowClass = new Win32.WndClassEx
        {
            Size = (uint)sizeof(Win32.WndClassEx),
            WndProc = &WindowProc,
            Instance = Win32.GetModuleHandle(null),
            ClassName = name,
        };
        if (Win32.RegisterClassEx(windowClass) == 0)
        {
            ready.SetResult($"the web view's window class could not be registered (error {Marshal.GetLastPInvokeError()})");
            return;
        }

        SynchronizationContext.SetSynchronizationContext(new LoopContext());
        ready.SetResult(null);
        while (Win32.GetMessage(out var msg, IntPtr.Zero, 0, 0) > 0)
        {
            if (msg.Hwnd == IntPtr.Zero && msg.Message == Win32.WmApp)
            {
                Drain();
                continue;
            }

            Win32.TranslateMessage(msg);
            Win32.DispatchMessage(msg);
        }
    }

    private static void Drain()
    {
        while (Work.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception("web view (WebView2 thread)", e);
            }
        }
    }

    [UnmanagedCallersOnly]
    private static IntPtr WindowProc(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam) => Win32.DefWindowProc(hwnd, message, wParam, lParam);

    /// <summary>Continuations of awaited WebView2 calls run on the loop's thread.</summary>
    private sealed class LoopContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => Invoke(() => d(state));

        public override SynchronizationContext CreateCopy() => this;
    }
}
