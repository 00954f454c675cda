using Marlow.Engine.Configuration;

namespace Marlow.Engine.App;

/// <summary>
/// The drawing surface's size and the display's sleep setting. The window host reports the real size with
/// <see cref="SetSize"/>; until then the configured window size ("engine.window.width"/"height") is used.
/// </summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the display awake.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that leaves sleeping to the operating system.</summary>
    public const int SystemSetting = -2;

    private static int _width;
    private static int _height;
    private static int _sleepTimeout = SystemSetting;

    /// <summary>Raised on the thread that called <see cref="SetSize"/> when the size changes.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Raised when game code changes <see cref="SleepTimeout"/>, so the host can inhibit the screen saver.</summary>
    public static event Action<int>? SleepTimeoutChanged;

    public static int Width => _width > 0 ? _width : Settings.Current.GetInt("engine.window.width", 720);

    public static int Height => _height > 0 ? _height : Settings.Current.GetInt("engine.window.height", 1280);

    /// <summary>Dots per inch of the display; 96 when the host does not know better.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>Seconds of inactivity before the display may sleep, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            if (_sleepTimeout == value)
            {
                return;
            }

            _sleepTimeout = value;
            SleepTimeoutChanged?.Invoke(value);
        }
    }

    /// <summary>Called by the window host (or a test) with the current surface size in pixels.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == _width && height == _height)
        {
            return;
        }

        _width = width;
        _height = height;
        Resized?.Invoke(width, height);
    }

    /// <summary>Forgets a reported size, so the configured one applies again.</summary>
    internal static void ResetForTests()
    {
        _width = 0;
        _height = 0;
        _sleepTimeout = SystemSetting;
    }
}
