using System.Runtime.InteropServices;

namespace Marlow.Engine.Audio;

/// <summary>
/// Stops the Linux sound library from printing its own error lines (a few dozen on a machine without a sound
/// card) while the audio device is probed; the engine reports the outcome in one log line instead. The
/// library stays loaded, so the handler holds for the device library's own load of it.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static int _installed;

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _installed, 1) != 0)
        {
            return;
        }

        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa) ||
            !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        // The handler is variadic in C; one that takes the fixed arguments and ignores the rest is safe to call.
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
