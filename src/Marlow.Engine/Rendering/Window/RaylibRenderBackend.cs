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
public sealed unsafe class RaylibRenderBackend : RenderBackendBase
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
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        RaylibLog.Attach();
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowBackendException($"could not open a {options.Width}x{options.Height} window (no usable display or OpenGL 3.3 driver; see the graphics log above)");
        }

        // The game owns Escape (it is the back key); only the window's close button ends the loop.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.TargetFrameRate > 0)
        {
            Raylib.SetTargetFPS(options.TargetFrameRate);
        }

        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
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
        Log.Info($"window: {_width}x{_height}, OpenGL through raylib");
    }

    public override string Name => "window";

    public override int ScreenWidth => _width;

    public override int ScreenHeight => _height;

    public override bool CloseRequested => Raylib.WindowShouldClose();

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
        Raylib.ClearBackground(ToRaylib(clearColor));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader.Shader);
        _shader.Apply(RenderMaterial.None);
    }

    protected override void OnEndFrame()
    {
        Raylib.EndShaderMode();
        Raylib.EndDrawing();
    }

    protected override void OnClipChanged(PixelRect? clip)
    {
        if (clip is { } c)
        {
            Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    protected override void OnDrawTriangles(RenderTexture? texture, ReadOnlySpan<RenderVertex> vertices, in RenderMaterial material)
    {
        var id = texture == null ? _whiteTexture : Upload(texture);
        if (id == 0)
        {
            return;
        }

        _shader.Apply(material);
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
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null)
            {
                throw new WindowBackendException($"screen read-back gave pixel format {image.Format}, not RGBA");
            }

            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var full = new RenderImage(image.Width, image.Height, bytes.ToArray());
            return area.X == 0 && area.Y == 0 && area.Width == image.Width && area.Height == image.Height ? full : full.Crop(area);
        }
        finally
        {
            Raylib.UnloadImage(image);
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
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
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
            var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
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
