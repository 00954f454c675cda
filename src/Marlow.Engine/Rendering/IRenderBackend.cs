using Marlow.Engine.Rendering.Fonts;
using Marlow.Engine.Input.Device;

namespace Marlow.Engine.Rendering;

/// <summary>
/// What the engine draws through. Screen coordinates are pixels with the origin at the top-left and y
/// growing downwards; texture coordinates have (0, 0) at the image's top-left. A frame is
/// <see cref="BeginFrame"/>, any number of draws and clip changes in painter's order, optionally
/// <see cref="CaptureFrame(PixelRowOrder)"/>, then <see cref="EndFrame"/>. Main thread only.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>"headless" or "window", for messages.</summary>
    string Name { get; }

    /// <summary>What it brings besides drawing: a window, the audio device, where its input comes from.</summary>
    BackendTraits Traits { get; }

    /// <summary>
    /// The frames per second the host's loop paces this back end to (0: as fast as it can), or null to pace
    /// it to <see cref="Timing.Time.TargetFrameRate"/>. A window has its own setting.
    /// </summary>
    int? FrameRate => null;

    /// <summary>Size of the drawable area in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>
    /// Raised on the main thread, from <see cref="PollInput"/> or <see cref="BeginFrame"/> (whichever first
    /// sees the change), when the drawable area changed size (new width, height). A
    /// <see cref="Input.WindowResizeEvent"/> reaches the input as well.
    /// </summary>
    event Action<int, int>? Resized;

    /// <summary>The user asked to close the window (always false headless).</summary>
    bool CloseRequested { get; }

    bool InFrame { get; }

    /// <summary>Starts a frame cleared to a colour.</summary>
    void BeginFrame(RenderColor clearColor);

    /// <summary>Ends the frame and shows it.</summary>
    void EndFrame();

    /// <summary>A texture from RGBA pixels in the given row order (uploaded when first drawn).</summary>
    RenderTexture CreateTexture(
        int width,
        int height,
        ReadOnlySpan<byte> rgba,
        PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst,
        TextureSampling sampling = TextureSampling.Bilinear,
        TextureWrapMode wrap = TextureWrapMode.Clamp);

    /// <summary>Replaces a texture's pixels (and size); the back end re-uploads on its next use.</summary>
    void UpdateTexture(RenderTexture texture, int width, int height, ReadOnlySpan<byte> rgba, PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst);

    /// <summary>Frees the texture and its GPU copy. Drawing it afterwards draws nothing.</summary>
    void DestroyTexture(RenderTexture texture);

    /// <summary>
    /// Draws a list of triangles (three vertices each; a quad is two) with a texture (null: plain white,
    /// so the vertex colour alone shows), alpha-blended over what is there, inside the current clip.
    /// </summary>
    void DrawTriangles(RenderTexture? texture, ReadOnlySpan<RenderVertex> vertices, in RenderMaterial material = default);

    /// <summary>Narrows drawing to a rectangle (intersected with the current clip) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RenderRect rect);

    void PopClip();

    /// <summary>Number of clip rectangles pushed in this frame.</summary>
    int ClipDepth { get; }

    /// <summary>
    /// The frame as drawn so far (call it after the last draw and before <see cref="EndFrame"/>, where a
    /// frame routine waiting for the end of the frame runs).
    /// </summary>
    RenderImage CaptureFrame(PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst);

    /// <summary>A rectangle of the frame as drawn so far, counted from the top-left; clipped to the screen.</summary>
    RenderImage CaptureFrame(PixelRect area, PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst);

    /// <summary>Input that arrived since the previous poll.</summary>
    InputFrame PollInput();

    /// <summary>
    /// Queues a synthetic input event; it arrives with the next frame's input. Only where
    /// <see cref="BackendTraits.TakesSyntheticInput"/>; other back ends throw <see cref="NotSupportedException"/>.
    /// </summary>
    void EnqueueInput(InputEvent inputEvent);

    /// <summary>The font this back end falls back to when no font file is configured or found.</summary>
    FontFace CreateDefaultFont();
}
