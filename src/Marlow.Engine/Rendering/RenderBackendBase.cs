using Marlow.Engine.Diagnostics;
using Marlow.Engine.Rendering.Fonts;
using Marlow.Engine.Input.Device;

namespace Marlow.Engine.Rendering;

/// <summary>
/// The rules both back ends share: frame state, argument checks, the clip stack and texture lifetime,
/// so the two behave alike for every caller mistake. Back ends implement the protected hooks.
/// </summary>
public abstract class RenderBackendBase : IRenderBackend
{
    private readonly List<PixelRect> _clips = [];
    private readonly HashSet<int> _warnedDisposed = [];

    public abstract string Name { get; }

    public abstract BackendTraits Traits { get; }

    /// <inheritdoc/>
    public virtual int? FrameRate => null;

    public abstract int ScreenWidth { get; }

    public abstract int ScreenHeight { get; }

    public event Action<int, int>? Resized;

    public virtual bool CloseRequested => false;

    public bool InFrame { get; private set; }

    public int ClipDepth => _clips.Count;

    /// <summary>The clip in force, or null for the whole screen.</summary>
    protected PixelRect? CurrentClip => _clips.Count == 0 ? null : _clips[^1];

    public void BeginFrame(RenderColor clearColor)
    {
        if (InFrame)
        {
            throw new InvalidOperationException($"{Name} back end: BeginFrame called twice without EndFrame");
        }

        _clips.Clear();
        InFrame = true;
        OnBeginFrame(clearColor);
    }

    public void EndFrame()
    {
        RequireFrame(nameof(EndFrame));
        if (_clips.Count > 0)
        {
            Log.Warning($"{Name} back end: {_clips.Count} clip rectangle(s) still pushed at the end of the frame");
            _clips.Clear();
            OnClipChanged(null);
        }

        OnEndFrame();
        InFrame = false;
    }

    public RenderTexture CreateTexture(
        int width,
        int height,
        ReadOnlySpan<byte> rgba,
        PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst,
        TextureSampling sampling = TextureSampling.Bilinear,
        TextureWrapMode wrap = TextureWrapMode.Clamp) =>
        RenderTexture.FromRgba(width, height, rgba, rowOrder, sampling, wrap);

    public void UpdateTexture(RenderTexture texture, int width, int height, ReadOnlySpan<byte> rgba, PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst) =>
        texture.SetPixels(width, height, rgba, rowOrder);

    public void DestroyTexture(RenderTexture texture)
    {
        texture.Dispose();
        OnTextureDestroyed(texture);
    }

    public void DrawTriangles(RenderTexture? texture, ReadOnlySpan<RenderVertex> vertices, in RenderMaterial material = default)
    {
        RequireFrame(nameof(DrawTriangles));
        if (vertices.Length % 3 != 0)
        {
            throw new ArgumentException($"a triangle list needs a multiple of 3 vertices, got {vertices.Length}", nameof(vertices));
        }

        if (vertices.Length == 0)
        {
            return;
        }

        if (texture is { IsDisposed: true })
        {
            if (_warnedDisposed.Add(texture.Id))
            {
                Log.Warning($"{Name} back end: drawing {texture}, which was destroyed; nothing is drawn");
            }

            return;
        }

        if (CurrentClip is { IsEmpty: true })
        {
            return;
        }

        OnDrawTriangles(texture, vertices, material);
    }

    public void PushClip(RenderRect rect)
    {
        RequireFrame(nameof(PushClip));
        var clip = PixelRect.FromRect(rect).Intersect(CurrentClip ?? new PixelRect(0, 0, ScreenWidth, ScreenHeight));
        _clips.Add(clip);
        OnClipChanged(clip);
    }

    public void PopClip()
    {
        RequireFrame(nameof(PopClip));
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException($"{Name} back end: PopClip without a matching PushClip");
        }

        _clips.RemoveAt(_clips.Count - 1);
        OnClipChanged(CurrentClip);
    }

    public RenderImage CaptureFrame(PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst) =>
        CaptureFrame(new PixelRect(0, 0, ScreenWidth, ScreenHeight), rowOrder);

    public RenderImage CaptureFrame(PixelRect area, PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst)
    {
        RequireFrame(nameof(CaptureFrame));
        var clipped = area.Intersect(new PixelRect(0, 0, ScreenWidth, ScreenHeight));
        return OnCapture(clipped).WithRowOrder(rowOrder);
    }

    public abstract InputFrame PollInput();

    public virtual void EnqueueInput(InputEvent inputEvent) =>
        throw new NotSupportedException($"the {Name} back end takes no synthetic input");

    public abstract FontFace CreateDefaultFont();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    protected void RaiseResized(int width, int height) => Resized?.Invoke(width, height);

    protected abstract void OnBeginFrame(RenderColor clearColor);

    protected abstract void OnEndFrame();

    protected abstract void OnDrawTriangles(RenderTexture? texture, ReadOnlySpan<RenderVertex> vertices, in RenderMaterial material);

    protected abstract void OnClipChanged(PixelRect? clip);

    /// <summary>The pixels of an area already clipped to the screen, top row first.</summary>
    protected abstract RenderImage OnCapture(PixelRect area);

    protected virtual void OnTextureDestroyed(RenderTexture texture)
    {
    }

    private void RequireFrame(string operation)
    {
        if (!InFrame)
        {
            throw new InvalidOperationException($"{Name} back end: {operation} outside BeginFrame/EndFrame");
        }
    }
}
