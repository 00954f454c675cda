using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Scenes;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Hosting;

/// <summary>
/// Runs frames: the engine's notifications in their fixed order and the phase hooks of the other engine parts
/// (see <see cref="FramePhase"/>). A host (the window player, <see cref="HeadlessHost"/>) calls
/// <see cref="RunFrame"/> once per frame on the main thread.
/// </summary>
public static class EngineLoop
{
    private static readonly PhaseRegistration[][] Hooks = new PhaseRegistration[Enum.GetValues<FramePhase>().Length][];
    private static long _sequence;
    private static bool _inFrame;

    static EngineLoop()
    {
        for (var i = 0; i < Hooks.Length; i++)
        {
            Hooks[i] = [];
        }

        DocumentDecoders.Register();
    }

    /// <summary>Whether a frame is being run.</summary>
    public static bool InFrame => _inFrame;

    /// <summary>Whether the application is paused (in the background), as the host last reported.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Whether the application has the focus, as the host last reported.</summary>
    public static bool HasFocus { get; private set; } = true;

    /// <summary>Raised by <see cref="Reset"/> before the old world is dropped, so engine parts forget what they track.</summary>
    internal static event Action? WorldResetting;

    /// <summary>
    /// Adds a hook to a phase of every frame. Hooks of one phase run by <paramref name="order"/>, then in the
    /// order they were added. A hook that throws is logged and the frame goes on.
    /// </summary>
    public static PhaseRegistration AddPhase(FramePhase phase, Action action, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        var registration = new PhaseRegistration(phase, action, order, Interlocked.Increment(ref _sequence));
        ref var hooks = ref Hooks[(int)phase];
        var list = new List<PhaseRegistration>(hooks) { registration };
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        hooks = [.. list];
        return registration;
    }

    internal static void RemovePhase(PhaseRegistration registration)
    {
        ref var hooks = ref Hooks[(int)registration.Phase];
        hooks = hooks.Where(h => h != registration).ToArray();
    }

    /// <summary>Runs one frame. Must not be called from inside a frame.</summary>
    public static void RunFrame()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("RunFrame was called from inside a frame");
        }

        _inFrame = true;
        try
        {
            MainThread.RunPending();
            Time.BeginFrame();
            RunHooks(FramePhase.FrameStart);
            SceneManager.ProcessFrame();
            Lifecycle.RunStarts();
            while (Time.TryEnterFixedStep())
            {
                try
                {
                    Lifecycle.FixedUpdates.Run<FixedUpdateCall>();
                    RunHooks(FramePhase.FixedStep);
                }
                finally
                {
                    Time.ExitFixedStep();
                }
            }

            RunHooks(FramePhase.Input);
            Lifecycle.Updates.Run<UpdateCall>();
            RoutineScheduler.RunFrame();
            RunHooks(FramePhase.Animation);
            Lifecycle.LateUpdates.Run<LateUpdateCall>();
            RunHooks(FramePhase.Render);
            RoutineScheduler.RunEndOfFrame();
            Destruction.ProcessEndOfFrame();
            RunHooks(FramePhase.FrameEnd);
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>The host reports that the application went to the background (true) or came back (false).</summary>
    public static void NotifyApplicationPause(bool paused)
    {
        IsPaused = paused;
        Lifecycle.PauseListeners.Run("OnApplicationPause", static (b, p) => b.CallOnApplicationPause(p), paused);
    }

    /// <summary>The host reports that the application gained (true) or lost (false) the focus.</summary>
    public static void NotifyApplicationFocus(bool focused)
    {
        HasFocus = focused;
        Lifecycle.FocusListeners.Run("OnApplicationFocus", static (b, f) => b.CallOnApplicationFocus(f), focused);
    }

    /// <summary>Destroys every object of every scene, surviving ones included, with their notifications.</summary>
    public static void Shutdown()
    {
        SceneManager.CloseAll();
        Destruction.ProcessEndOfFrame();
    }

    /// <summary>
    /// Starts a fresh world: no objects, no scenes, no pending work, time back at zero and no phase hooks.
    /// For hosts and tests; objects of the old world are dropped without notifications.
    /// </summary>
    public static void Reset()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("Reset was called from inside a frame");
        }

        WorldResetting?.Invoke();
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                MarkDestroyed(root);
            }
        }

        SceneManager.Reset();
        Lifecycle.Reset();
        RoutineScheduler.Reset();
        Destruction.Reset();
        Time.Reset();
        for (var i = 0; i < Hooks.Length; i++)
        {
            foreach (var hook in Hooks[i])
            {
                hook.MarkRemoved();
            }

            Hooks[i] = [];
        }

        IsPaused = false;
        HasFocus = true;
        MainThread.DiscardPending();
        MainThread.Bind();
    }

    private static void RunHooks(FramePhase phase)
    {
        foreach (var hook in Hooks[(int)phase])
        {
            if (hook.IsRemoved)
            {
                continue;
            }

            try
            {
                hook.Action();
            }
            catch (Exception e)
            {
                Log.Exception($"{phase} hook", e);
            }
        }
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.ComponentList)
        {
            c.IsDestroyed = true;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            MarkDestroyed(child.SceneObject);
        }
    }
}
