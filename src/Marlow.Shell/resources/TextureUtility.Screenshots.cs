using System.Collections;
using Marlow.Engine.App;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Routines;
using Marlow.Shell.Net;

namespace Marlow.Shell.Resources;

public static partial class TextureUtility
{
    /// <summary>JPEG quality of screenshots.</summary>
    private const int ScreenshotQuality = 100;

    /// <summary>
    /// Saves the whole screen as a JPEG file at <paramref name="path"/> once this frame is drawn, scaled to
    /// <paramref name="size"/> unless that is (0, 0). Runs on the HTTP request manager's component.
    /// </summary>
    public static void SaveScreenShotAsync(string path, Vector2 size) => Host("SaveScreenShotAsync").StartRoutine(SaveScreenShot(path, size));

    /// <summary>As <see cref="SaveScreenShotAsync(string, Vector2)"/> for the screen pixels inside <paramref name="rect"/> (from the bottom-left).</summary>
    public static void SaveScreenShotAsync(string path, Rect rect, Vector2 size) => Host("SaveScreenShotAsync").StartRoutine(SaveScreenShot(path, rect, size));

    /// <summary>The routine of <see cref="SaveScreenShotAsync(string, Vector2)"/>: the whole screen.</summary>
    public static IEnumerator SaveScreenShot(string path, Vector2 size)
    {
        yield return SaveScreenShot(path, new Rect(0f, 0f, Screen.Width, Screen.Height), size);
    }

    /// <summary>
    /// The routine of <see cref="SaveScreenShotAsync(string, Rect, Vector2)"/>: at the end of the frame the
    /// screen inside the rectangle is read into an RGB texture, scaled bilinearly to the size when it is not
    /// (0, 0), encoded as a JPEG of quality 100 and written to the path, replacing a file there.
    /// </summary>
    public static IEnumerator SaveScreenShot(string path, Rect rect, Vector2 size)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        yield return WaitForEndOfFrame.Instance;
        int width = (int)rect.Width, height = (int)rect.Height;
        if (width <= 0 || height <= 0)
        {
            Log.Error($"SaveScreenShot: the rectangle {rect} holds no pixels; nothing is written to {path}");
            yield break;
        }

        var texture = new Texture2D(width, height, TextureFormat.RGB24, false) { Name = "Screenshot" };
        texture.ReadPixels(rect, 0, 0);
        texture.Apply();
        if (size != Vector2.Zero)
        {
            ThreadedScale(texture, (int)size.X, (int)size.Y, true);
        }

        // Never drawn, the texture has no copy in the back end: dropping it frees it.
        var jpeg = texture.EncodeToJPG(ScreenshotQuality);
        try
        {
            File.WriteAllBytes(path, jpeg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"SaveScreenShot: cannot write {path}: {e.Message}");
        }
    }

    private static WebRequestManager Host(string operation) =>
        WebRequestManager.Instance is { IsDestroyed: false } manager
            ? manager
            : throw new InvalidOperationException($"{operation}: the HTTP request manager, which runs the routine, is not there yet");
}
