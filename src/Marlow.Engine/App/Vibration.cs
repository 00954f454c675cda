using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.App;

/// <summary>
/// The device vibration facility. The platform installs its motor with <see cref="Use"/>; until then (and
/// on the desktop) there is no vibrator, and each operation writes one debug line the first time it is
/// asked for and otherwise does nothing. Main thread only.
/// </summary>
public static class Vibration
{
    /// <summary>Milliseconds of the short "pop".</summary>
    public const long PopMilliseconds = 50;

    /// <summary>The short refusal: two quick pulses (off, on, off, on in milliseconds).</summary>
    public static readonly long[] NopePattern = [0, 50, 50, 50];

    private static readonly HashSet<string> Reported = [];
    private static IVibrator _vibrator = NoVibrator.Instance;
    private static bool _initialized;

    /// <summary>The motor in use.</summary>
    public static IVibrator Vibrator => _vibrator;

    public static bool HasVibrator => _vibrator.HasVibrator;

    /// <summary>Installs the platform's motor (none: back to no vibrator).</summary>
    public static void Use(IVibrator? vibrator)
    {
        _vibrator = vibrator ?? NoVibrator.Instance;
        _initialized = false;
        Reported.Clear();
    }

    public static void Init()
    {
        if (!HasVibrator)
        {
            ReportOnce("init");
            return;
        }

        _vibrator.Init();
        _initialized = true;
    }

    /// <summary>Vibrates for <paramref name="milliseconds"/> when there is a vibrator.</summary>
    public static void Vibrate(long milliseconds)
    {
        if (Ready("vibrate"))
        {
            _vibrator.Vibrate(Math.Max(milliseconds, 0));
        }
    }

    /// <summary>The short pop, on mobile devices that have a vibrator.</summary>
    public static void Pop()
    {
        if (!Application.IsMobilePlatform)
        {
            ReportOnce("pop");
            return;
        }

        if (Ready("pop"))
        {
            _vibrator.Vibrate(PopMilliseconds);
        }
    }

    /// <summary>The short refusal pattern when there is a vibrator.</summary>
    public static void Nope()
    {
        if (Ready("nope"))
        {
            _vibrator.Vibrate(NopePattern);
        }
    }

    private static bool Ready(string operation)
    {
        if (!HasVibrator)
        {
            ReportOnce(operation);
            return false;
        }

        if (!_initialized)
        {
            Init();
        }

        return true;
    }

    private static void ReportOnce(string operation)
    {
        if (Reported.Add(operation))
        {
            Log.Debug($"vibration: this device has no vibrator; {operation} does nothing");
        }
    }

    private sealed class NoVibrator : IVibrator
    {
        public static readonly NoVibrator Instance = new();

        public bool HasVibrator => false;

        public void Init()
        {
        }

        public void Vibrate(long milliseconds)
        {
        }

        public void Vibrate(long[] pattern)
        {
        }
    }
}
