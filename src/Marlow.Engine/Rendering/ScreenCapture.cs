using Marlow.Engine.Assets;

namespace Marlow.Engine.Rendering;

/// <summary>Pictures of the screen as drawn, from whichever back end is attached.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The frame as drawn so far as a new RGBA texture (readable, applied). Call it from a routine waiting
    /// for the end of the frame, when everything of the frame has been drawn.
    /// </summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var host = RenderHost.Current ?? throw new InvalidOperationException("screen capture: no render back end is attached");
        if (!host.Backend.InFrame)
        {
            throw new InvalidOperationException("screen capture: the frame is not being drawn; capture from a routine waiting for the end of the frame");
        }

        var image = host.Backend.CaptureFrame(PixelRowOrder.BottomRowFirst);
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, false) { Name = "Screenshot" };
        texture.SetPixelBytes(image.Rgba);
        texture.Apply();
        return texture;
    }

    /// <summary>Saves the current frame as a PNG file once it has been drawn (at the end of this frame).</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var host = RenderHost.Current ?? throw new InvalidOperationException("screen capture: no render back end is attached");
        host.RequestScreenshot(path);
    }
}
