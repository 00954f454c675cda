using Marlow.Engine.App;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Rendering.Headless;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Connects the frame loop to a render back end. Once attached, every frame it polls the back end's input
/// into <see cref="Marlow.Engine.Input.Input"/> (before the Update notifications), draws the world and then the canvases
/// (in the render phase), keeps the frame open for routines waiting for the end of the frame (screen
/// captures), and shows it at the frame's end. Without an explicit attach, the first camera, sprite or
/// canvas attaches a headless back end of the screen's size, so drawing works without a window.
/// One host is current at a time; attaching another replaces it. Main thread only.
/// </summary>
public sealed class RenderHost : IDisposable
{
    private static readonly List<IRenderPass> Passes = [new WorldPass()];
    private static readonly WorldPass World = (WorldPass)Passes[0];

    private readonly bool _ownsBackend;
    private readonly List<PhaseRegistration> _hooks = [];
    private readonly List<string> _pendingScreenshots = [];
    private bool _disposed;

    static RenderHost() => EngineLoop.WorldResetting += () => Current?.Dispose();

    private RenderHost(IRenderBackend backend, bool ownsBackend)
    {
        Backend = backend;
        _ownsBackend = ownsBackend;
        Textures = new TextureCache(backend);
        Frame = new RenderFrame(this);
        backend.Resized += OnResized;
        Screen.SetSize(backend.ScreenWidth, backend.ScreenHeight);
        _hooks.Add(EngineLoop.AddPhase(FramePhase.Input, PollInput, order: -1000));
        _hooks.Add(EngineLoop.AddPhase(FramePhase.Render, DrawFrame));
        _hooks.Add(EngineLoop.AddPhase(FramePhase.FrameEnd, EndFrame, order: 1000));
        Texture2D.ScreenPixels = ReadScreen;
        if (backend is Window.RaylibRenderBackend)
        {
            // The window's native library also brings the audio device, opened when a sound first plays.
            Audio.AudioSystem.DeviceAvailable = true;
        }
    }

    /// <summary>The host drawing the frames, or null.</summary>
    public static RenderHost? Current { get; private set; }

    public IRenderBackend Backend { get; }

    /// <summary>Whether this host made its back end and disposes it with itself.</summary>
    public bool OwnsBackend => _ownsBackend;

    /// <summary>Frames drawn by this host.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Back-end draw calls of the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Sprites the world pass drew in the last frame.</summary>
    public int LastSpritesDrawn => World.SpritesDrawn;

    /// <summary>The user asked to close the window.</summary>
    public bool CloseRequested => Backend.CloseRequested;

    internal TextureCache Textures { get; }

    internal RenderFrame Frame { get; }

    /// <summary>
    /// Makes <paramref name="backend"/> the one frames are drawn with, replacing the current host. With
    /// <paramref name="ownsBackend"/> the back end is disposed with the host.
    /// </summary>
    public static RenderHost Attach(IRenderBackend backend, bool ownsBackend = false)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Current?.Dispose();
        var host = new RenderHost(backend, ownsBackend);
        Current = host;
        return host;
    }

    /// <summary>The current host, attaching a headless back end of the screen's size when there is none.</summary>
    public static RenderHost EnsureAttached()
    {
        if (Current is { } current)
        {
            return current;
        }

        Log.Info($"render: no back end attached; drawing headless at {Screen.Width}x{Screen.Height}");
        return Attach(new HeadlessRenderBackend(Screen.Width, Screen.Height), ownsBackend: true);
    }

    /// <summary>Adds a drawing stage; stages are process-wide and draw in their order.</summary>
    internal static void AddPass(IRenderPass pass)
    {
        lock (Passes)
        {
            if (Passes.Contains(pass))
            {
                return;
            }

            Passes.Add(pass);
            Passes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }
    }

    /// <summary>Saves the frame as a PNG file at the end of the current frame (or at once, when it is that time).</summary>
    internal void RequestScreenshot(string path) => _pendingScreenshots.Add(path);

    /// <summary>Runs every pass's preparation (canvas sizes, layout, meshes) outside drawing.</summary>
    internal void PrepareNow()
    {
        foreach (var pass in Passes)
        {
            try
            {
                pass.Prepare(Frame);
            }
            catch (Exception e)
            {
                Log.Exception($"render: preparing {pass.GetType().Name}", e);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var hook in _hooks)
        {
            hook.Dispose();
        }

        Backend.Resized -= OnResized;
        if (Backend.InFrame)
        {
            Backend.EndFrame();
        }

        Textures.Dispose();
        if (Backend is Window.RaylibRenderBackend)
        {
            Audio.AudioSystem.DeviceAvailable = false;
            Audio.AudioSystem.UseSilent();
        }

        if (Current == this)
        {
            Current = null;
            Texture2D.ScreenPixels = null;
        }

        if (_ownsBackend)
        {
            Backend.Dispose();
        }
    }

    private void OnResized(int width, int height) => Screen.SetSize(width, height);

    private void PollInput()
    {
        var frame = Backend.PollInput();
        Marlow.Engine.Input.Input.Feed(frame, Backend.ScreenHeight);
    }

    private void DrawFrame()
    {
        if (Backend.InFrame)
        {
            Backend.EndFrame();
        }

        Backend.BeginFrame(WorldPass.ClearColor());
        Screen.SetSize(Backend.ScreenWidth, Backend.ScreenHeight);
        Frame.DrawCalls = 0;
        PrepareNow();
        Frame.Lighting.Begin();
        foreach (var pass in Passes)
        {
            try
            {
                pass.Draw(Frame);
            }
            catch (Exception e)
            {
                Log.Exception($"render: {pass.GetType().Name}", e);
            }

            // A pass that failed halfway must not leave its clips on the next one.
            while (Backend.ClipDepth > 0)
            {
                Backend.PopClip();
            }
        }

        LastDrawCalls = Frame.DrawCalls;
        FramesDrawn++;
    }

    private void EndFrame()
    {
        if (!Backend.InFrame)
        {
            return;
        }

        if (_pendingScreenshots.Count > 0)
        {
            var image = Backend.CaptureFrame();
            foreach (var path in _pendingScreenshots)
            {
                try
                {
                    image.SavePng(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error($"screenshot: cannot write {path}: {e.Message}");
                }
            }

            _pendingScreenshots.Clear();
        }

        Backend.EndFrame();
    }

    private (byte[] Pixels, (int X, int Y, int Width, int Height) Area) ReadScreen(int x, int y, int width, int height)
    {
        if (!Backend.InFrame)
        {
            throw new InvalidOperationException("ReadPixels: the frame is not being drawn; read the screen from a routine waiting for the end of the frame");
        }

        var h = Backend.ScreenHeight;
        var x0 = Math.Max(x, 0);
        var y0 = Math.Max(y, 0);
        var x1 = Math.Min(x + width, Backend.ScreenWidth);
        var y1 = Math.Min(y + height, h);
        if (x1 <= x0 || y1 <= y0)
        {
            return ([], (x0, y0, 0, 0));
        }

        var image = Backend.CaptureFrame(new PixelRect(x0, h - y1, x1 - x0, y1 - y0), PixelRowOrder.BottomRowFirst);
        return (image.Rgba, (x0, y0, image.Width, image.Height));
    }
}
