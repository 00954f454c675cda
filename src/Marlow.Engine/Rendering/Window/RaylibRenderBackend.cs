using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Rendering.Fonts;
using Marlow.Engine.Rendering.Input;
using Raylib_cs;

namespace Marlow.Engine.Rendering.Window;

/// <summary>
/// A desktop window drawn with OpenGL through raylib. Textures are uploaded when their revision changes;
/// triangles go through rlgl's batch; the material's fill and gray effects run in a small shader.
/// One window per process.
/// </summary>
public sealed unsafe class RaylibRenderBackend : RenderBackendBase, IInputInjector, INativeWindow
{
    /// <summary>Vertices per rlgl begin/end block; well under the batch's capacity, a multiple of 3.</summary>
    private const int ChunkVertices = 3 * 1024;

    private static int _open;

    private readonly Dictionary<int, GpuTexture> _textures = [];
    private readonly RaylibInputReader _input = new();
    private readonly List<InputEvent> _pendingEvents = [];
    private readonly MaterialShader _shader;
    private readonly uint _whiteTexture;
    private int _width;
    private int _height;
    private int _seenDisposals;
    private bool _disposed;

    private RaylibRenderBackend(WindowOptions options)
    {
        // Opened hidden: the size that fits is known only once the library can see the monitors.
        var flags = ConfigFlags.HiddenWindow;
        if (PointsAreNotPixels)
        {
            // macOS lays windows out in points; this asks for a framebuffer at the display's pixel density.
            flags |= ConfigFlags.HighDpiWindow;
        }

        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        RaylibLog.Attach();
        Raylib.SetConfigFlags(flags);
        var first = WindowSize.Choose(options.Width, options.Height, 0, 0);
        Raylib.InitWindow(first.Width, first.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowBackendException($"could not open a {first.Width}x{first.Height} window (no usable display or OpenGL 3.3 driver; see the graphics log above)");
        }

        FitToMonitor(options);
        if (!options.Hidden)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        // The game owns Escape (it is the back key); only the window's close button ends the loop.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.TargetFrameRate > 0)
        {
            Raylib.SetTargetFPS(options.TargetFrameRate);
        }

        (_width, _height) = FramebufferSize();
        _whiteTexture = Rlgl.GetTextureIdDefault();
        try
        {
            _shader = new MaterialShader();
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }

        _seenDisposals = RenderTexture.DisposedCount;
        var scale = Raylib.GetWindowScaleDPI();
        Log.Info($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on a {Monitor.Width}x{Monitor.Height} monitor, " +
                 $"drawn at {_width}x{_height} pixels (monitor scale {scale.X:0.##}), OpenGL through raylib");
    }

    /// <summary>The monitor the window opened on, in window coordinates (0x0 when the library knows none).</summary>
    public (int Width, int Height) Monitor { get; private set; }

    public override string Name => "window";

    public override int ScreenWidth => _width;

    public override int ScreenHeight => _height;

    public override bool CloseRequested => Raylib.WindowShouldClose();

    public IntPtr Handle => (IntPtr)Raylib.GetWindowHandle();

    public (int X, int Y) ScreenPosition
    {
        get
        {
            var position = Raylib.GetWindowPosition();
            return ((int)position.X, (int)position.Y);
        }
    }

    public float PixelsPerPoint => PixelsPerPointOfWindow().X;

    /// <summary>
    /// Opens the window. Throws <see cref="DisplayUnavailableException"/> when there is no display (checked
    /// before the native library is loaded, which would otherwise end the process), and
    /// <see cref="WindowBackendException"/> when the window cannot be made.
    /// </summary>
    public static RaylibRenderBackend Open(WindowOptions options)
    {
        DisplayProbe.EnsureDisplay();
        if (Interlocked.CompareExchange(ref _open, 1, 0) != 0)
        {
            throw new WindowBackendException("a window is already open in this process");
        }

        try
        {
            return new RaylibRenderBackend(options);
        }
        catch
        {
            Volatile.Write(ref _open, 0);
            throw;
        }
    }

    /// <summary>
    /// Sizes the window for its monitor (<see cref="WindowSize"/>) and centres it there. Monitor and window
    /// sizes are both in window coordinates, so a high-DPI monitor gets the same share of its screen.
    /// </summary>
    private void FitToMonitor(WindowOptions options)
    {
        var monitor = Raylib.GetCurrentMonitor();
        Monitor = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = WindowSize.Choose(options.Width, options.Height, Monitor.Width, Monitor.Height);
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(width, height);
        }

        if (Monitor.Width > 0 && Monitor.Height > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (Monitor.Width - width) / 2), (int)origin.Y + Math.Max(0, (Monitor.Height - height) / 2));
        }
    }

    /// <summary>
    /// Whether window coordinates are points rather than pixels (macOS). On X11 and Windows they are pixels:
    /// a window sized from the monitor's pixels is drawn pixel for pixel at any scale setting.
    /// </summary>
    private static bool PointsAreNotPixels => OperatingSystem.IsMacOS();

    /// <summary>Pixels per window coordinate: the monitor's scale where windows are laid out in points, else 1.</summary>
    private static (float X, float Y) PixelsPerPointOfWindow()
    {
        if (!PointsAreNotPixels)
        {
            return (1f, 1f);
        }

        var scale = Raylib.GetWindowScaleDPI();
        return (scale.X > 0 ? scale.X : 1f, scale.Y > 0 ? scale.Y : 1f);
    }

    /// <summary>
    /// The drawing surface in pixels: the window's size times its pixels per point. The engine lays out and
    /// draws in these pixels, so text is rasterised at the monitor's resolution and stays sharp.
    /// </summary>
    private static (int Width, int Height) FramebufferSize()
    {
        var (sx, sy) = PixelsPerPointOfWindow();
        return ((int)MathF.Round(Raylib.GetScreenWidth() * sx), (int)MathF.Round(Raylib.GetScreenHeight() * sy));
    }

    /// <summary>Queues input as if it came from the pointer: the mouse is moved there too (for unattended runs).</summary>
    public void EnqueueInput(InputEvent inputEvent)
    {
        if (inputEvent is PointerMoveEvent move)
        {
            var (sx, sy) = PixelsPerPointOfWindow();
            Raylib.SetMousePosition((int)(move.X / sx), (int)(move.Y / sy));
        }

        _pendingEvents.Add(inputEvent);
    }

    public override InputFrame PollInput()
    {
        var events = new List<InputEvent>(_pendingEvents);
        _pendingEvents.Clear();
        CheckResize(events);
        return _input.Read(events);
    }

    public override FontFace CreateDefaultFont() => RaylibDefaultFont.Create();

    protected override void OnBeginFrame(RenderColor clearColor)
    {
        CheckResize(_pendingEvents);
        FreeDisposedTextures();
        Raylib.BeginDrawing();

        // Framebuffer pixels, whatever scale the library applies to window coordinates.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _width, _height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _width, _height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.ClearBackground(ToRaylib(clearColor));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader.Shader);
        _shader.Apply(RenderMaterial.None, _height);
    }

    protected override void OnEndFrame()
    {
        Raylib.EndShaderMode();
        Raylib.EndDrawing();
    }

    protected override void OnClipChanged(PixelRect? clip)
    {
        // In framebuffer pixels (the library's own scissor call rescales by the monitor's scale).
        Rlgl.DrawRenderBatchActive();
        if (clip is { } c)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(c.X, _height - (c.Y + c.Height), c.Width, c.Height);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }

    protected override void OnDrawTriangles(RenderTexture? texture, ReadOnlySpan<RenderVertex> vertices, in RenderMaterial material)
    {
        var id = texture == null ? _whiteTexture : Upload(texture);
        if (id == 0)
        {
            return;
        }

        _shader.Apply(material, _height);
        var offU = material.TextureOffsetU;
        var offV = material.TextureOffsetV;
        for (var start = 0; start < vertices.Length; start += ChunkVertices)
        {
            var chunk = vertices.Slice(start, Math.Min(ChunkVertices, vertices.Length - start));

            // Everything goes through rlgl's quad mode, the one whose texture switching is dependable: a
            // triangle pair sharing a diagonal (a quad as two triangles) becomes one quad, any other
            // triangle a quad with its last corner doubled.
            Rlgl.CheckRenderBatchLimit(chunk.Length / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            var i = 0;
            while (i + 2 < chunk.Length)
            {
                if (i + 5 < chunk.Length && SameVertex(chunk[i + 3], chunk[i + 2]) && SameVertex(chunk[i + 5], chunk[i]))
                {
                    Emit(chunk[i], offU, offV);
                    Emit(chunk[i + 1], offU, offV);
                    Emit(chunk[i + 2], offU, offV);
                    Emit(chunk[i + 4], offU, offV);
                    i += 6;
                }
                else
                {
                    Emit(chunk[i], offU, offV);
                    Emit(chunk[i + 1], offU, offV);
                    Emit(chunk[i + 2], offU, offV);
                    Emit(chunk[i + 2], offU, offV);
                    i += 3;
                }
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SameVertex(in RenderVertex a, in RenderVertex b) =>
        a.X == b.X && a.Y == b.Y && a.U == b.U && a.V == b.V && a.Color == b.Color;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Emit(in RenderVertex v, float offU, float offV)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.U + offU, v.V + offV);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    protected override RenderImage OnCapture(PixelRect area)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(_width, _height);
        if (pixels == null)
        {
            throw new WindowBackendException("the screen could not be read back");
        }

        try
        {
            var bytes = new ReadOnlySpan<byte>(pixels, _width * _height * 4);
            var full = new RenderImage(_width, _height, bytes.ToArray());
            return area.X == 0 && area.Y == 0 && area.Width == _width && area.Height == _height ? full : full.Crop(area);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    protected override void OnTextureDestroyed(RenderTexture texture)
    {
        if (_textures.Remove(texture.Id, out var gpu))
        {
            if (InFrame)
            {
                Rlgl.DrawRenderBatchActive();
            }

            Raylib.UnloadTexture(gpu.Texture);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var gpu in _textures.Values)
        {
            Raylib.UnloadTexture(gpu.Texture);
        }

        _textures.Clear();
        _shader.Dispose();
        Raylib.CloseWindow();
        Volatile.Write(ref _open, 0);
    }

    private static Color ToRaylib(RenderColor c) => new(c.R, c.G, c.B, c.A);

    private void CheckResize(List<InputEvent> events)
    {
        // Pointer positions in framebuffer pixels, like everything the engine draws.
        var (sx, sy) = PixelsPerPointOfWindow();
        Raylib.SetMouseScale(sx, sy);
        var (w, h) = FramebufferSize();
        if (w == _width && h == _height)
        {
            return;
        }

        _width = w;
        _height = h;
        events.Add(new WindowResizeEvent(w, h));
        RaiseResized(w, h);
    }

    /// <summary>The GPU texture for a render texture, uploading it when its revision is new.</summary>
    private uint Upload(RenderTexture texture)
    {
        if (_textures.TryGetValue(texture.Id, out var gpu) && gpu.Revision == texture.Revision)
        {
            return gpu.Texture.Id;
        }

        if (gpu is { Texture.Id: 0 })
        {
            _textures.Remove(texture.Id);
            gpu = null;
        }

        // Draws already batched with the old pixels must be drawn before the texture changes under them.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* pixels = texture.PixelArray)
        {
            if (gpu != null && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height)
            {
                Raylib.UpdateTexture(gpu.Texture, pixels);
            }
            else
            {
                if (gpu != null)
                {
                    Raylib.UnloadTexture(gpu.Texture);
                }

                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = new GpuTexture(Raylib.LoadTextureFromImage(image));
                _textures[texture.Id] = gpu;
                if (gpu.Texture.Id == 0)
                {
                    // Too large for the driver, or out of video memory: the texture draws as nothing.
                    Log.Warning($"window back end: {texture} could not be uploaded; it is not drawn");
                    gpu.Revision = texture.Revision;
                    gpu.Owner = new WeakReference<RenderTexture>(texture);
                    return 0;
                }
            }
        }

        Raylib.SetTextureFilter(gpu.Texture, texture.Sampling == TextureSampling.Nearest ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu.Texture, texture.Wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        gpu.Revision = texture.Revision;
        gpu.Owner = new WeakReference<RenderTexture>(texture);
        return gpu.Texture.Id;
    }

    /// <summary>Frees GPU copies of textures disposed without going through this back end.</summary>
    private void FreeDisposedTextures()
    {
        var disposals = RenderTexture.DisposedCount;
        if (disposals == _seenDisposals)
        {
            return;
        }

        _seenDisposals = disposals;
        List<int>? gone = null;
        foreach (var (id, gpu) in _textures)
        {
            if (!gpu.Owner.TryGetTarget(out var owner) || owner.IsDisposed)
            {
                (gone ??= []).Add(id);
            }
        }

        foreach (var id in gone ?? [])
        {
            _textures.Remove(id, out var gpu);
            Raylib.UnloadTexture(gpu!.Texture);
        }
    }

    private sealed class GpuTexture(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;

        public int Revision { get; set; }

        public WeakReference<RenderTexture> Owner { get; set; } = new(null!);
    }
}

/// <summary>
/// Holds raylib's log lines back while a call runs on this thread, so the caller can report its outcome in
/// one line of its own (the audio probe does).
/// </summary>
internal static class RaylibLogCapture
{
    [ThreadStatic]
    private static List<string>? _lines;

    public static IReadOnlyList<string> During(Action call)
    {
        RaylibLog.Attach();
        var lines = new List<string>();
        _lines = lines;
        try
        {
            call();
        }
        finally
        {
            _lines = null;
        }

        return lines;
    }

    /// <summary>Keeps the line when a capture runs on this thread.</summary>
    public static bool Take(string line)
    {
        if (_lines is not { } lines)
        {
            return false;
        }

        lines.Add(line.Trim());
        return true;
    }
}

/// <summary>Sends raylib's own log lines (warnings and worse) to the engine log.</summary>
internal static unsafe class RaylibLog
{
    private static bool _attached;

    public static void Attach()
    {
        if (_attached)
        {
            return;
        }

        _attached = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var said = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (RaylibLogCapture.Take(said))
            {
                return;
            }

            var message = "raylib: " + said;
            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error(message);
            }
            else if (level >= (int)TraceLogLevel.Warning)
            {
                Log.Warning(message);
            }
            else
            {
                Log.Info(message);
            }
        }
        catch
        {
            // A log line must never unwind into native code.
        }
    }
}
