using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Web.Gtk;

/// <summary>
/// The one thread GTK runs on, with its own main loop, started on first use and kept until the process ends.
/// Every GTK and WebKit call is made there: <see cref="Invoke"/> queues work from any thread and wakes the
/// loop. GTK is told to use X11, where windows can be placed over the game's window by screen position.
/// </summary>
internal static unsafe class GtkThread
{
    private static readonly object Gate = new();
    private static readonly ConcurrentQueue<Action> Work = new();
    private static int _wakePending;
    private static Task<string?>? _started;

    /// <summary>Starts GTK if needed; null once it runs, else why it cannot (no library, no display).</summary>
    public static string? EnsureStarted()
    {
        Task<string?> started;
        lock (Gate)
        {
            started = _started ??= Start();
        }

        return started.Wait(TimeSpan.FromSeconds(20)) ? started.Result : "GTK did not start within 20 seconds";
    }

    /// <summary>Runs <paramref name="action"/> on the GTK thread, after what was queued before; failures are logged.</summary>
    public static void Invoke(Action action)
    {
        Work.Enqueue(action);
        if (Interlocked.Exchange(ref _wakePending, 1) == 0)
        {
            GtkNative.g_idle_add(&Drain, IntPtr.Zero);
        }
    }

    private static Task<string?> Start()
    {
        foreach (var library in new[] { GtkNative.Gtk, GtkNative.WebKit })
        {
            if (!NativeLibrary.TryLoad(library, out _))
            {
                return Task.FromResult<string?>($"{library} is not installed (Debian: libwebkit2gtk-4.1-0 and libgtk-3-0)");
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return Task.FromResult<string?>("no X11 display (DISPLAY is not set)");
        }

        var ready = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => Run(ready)) { IsBackground = true, Name = "gtk" };
        thread.Start();

        // WebKit's static destructors insist on running on the thread that started it, and the process's
        // exit runs them on another: the process would abort at every exit. Once the loop has ended, the
        // process leaves without running native exit handlers (this runs after the handlers registered
        // before the web view was first used, which is where the player saves and flushes).
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Invoke(GtkNative.gtk_main_quit);
            thread.Join(TimeSpan.FromSeconds(3));
            Console.Out.Flush();
            Console.Error.Flush();
            GtkNative._exit(Environment.ExitCode);
        };
        return ready.Task;
    }

    private static void Run(TaskCompletionSource<string?> ready)
    {
        try
        {
            GtkNative.gdk_set_allowed_backends("x11");
            if (GtkNative.gtk_init_check(IntPtr.Zero, IntPtr.Zero) == 0)
            {
                ready.SetResult("GTK could not open the X11 display");
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready.SetResult($"GTK could not be loaded: {e.Message}");
            return;
        }

        ready.SetResult(null);
        GtkNative.gtk_main();
    }

    [UnmanagedCallersOnly]
    private static int Drain(IntPtr data)
    {
        Volatile.Write(ref _wakePending, 0);
        while (Work.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception("web view (GTK thread)", e);
            }
        }

        return 0;
    }
}
