using System.Runtime.InteropServices;
using Marlow.Engine.Rendering.Fonts;
using Marlow.Engine.Input.Device;

namespace Marlow.Engine.Rendering.Headless;

/// <summary>
/// A back end without any native graphics library: frames go into an RGBA buffer through a software
/// rasteriser. By default draws are only recorded and rasterised when the frame is captured, so frames
/// that nobody looks at cost little more than copying their vertices. Input comes from
/// <see cref="EnqueueInput"/> (tests and simulations).
/// </summary>
public sealed class HeadlessRenderBackend : RenderBackendBase
{
    private readonly SoftwareRasterizer _raster;
    private readonly List<RecordedDraw> _draws = [];
    private readonly Queue<InputEvent> _input = new();
    private readonly HashSet<PointerButton> _buttons = [];
    private readonly Dictionary<int, TouchPoint> _touches = [];
    private RenderVertex[] _vertices = new RenderVertex[4096];
    private int _vertexCount;
    private int _rasterisedDraws;
    private bool _cleared;
    private RenderColor _clearColor;
    private PixelRect? _clip;
    private (int Width, int Height)? _pendingSize;
    private float _pointerX;
    private float _pointerY;

    public HeadlessRenderBackend(int width, int height, HeadlessRasterMode mode = HeadlessRasterMode.OnCapture)
    {
        _raster = new SoftwareRasterizer(width, height);
        Mode = mode;
    }

    public override string Name => "headless";

    /// <summary>No window and no audio device; its only input is what is queued.</summary>
    public override BackendTraits Traits => new(Window: false, AudioDevice: false, BackendInput.Synthetic);

    public override int ScreenWidth => _raster.Width;

    public override int ScreenHeight => _raster.Height;

    public HeadlessRasterMode Mode { get; }

    /// <summary>Draw calls rasterised since the back end was made (how much pixel work was really done).</summary>
    public long RasterisedDrawCount { get; private set; }

    /// <summary>Changes the screen size from the next frame on, as a window resize would.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"a screen needs a positive size, got {width}x{height}");
        }

        _pendingSize = (width, height);
    }

    /// <summary>Queues input for the next <see cref="PollInput"/>.</summary>
    public override void EnqueueInput(InputEvent inputEvent) => _input.Enqueue(inputEvent);

    public override InputFrame PollInput()
    {
        if (_input.Count == 0)
        {
            return new InputFrame([], _pointerX, _pointerY, new HashSet<PointerButton>(_buttons), _touches.Values.ToArray());
        }

        var events = new List<InputEvent>(_input.Count);
        while (_input.TryDequeue(out var e))
        {
            events.Add(e);
            switch (e)
            {
                case PointerMoveEvent m:
                    (_pointerX, _pointerY) = (m.X, m.Y);
                    break;
                case PointerButtonEvent b:
                    (_pointerX, _pointerY) = (b.X, b.Y);
                    if (b.IsDown)
                    {
                        _buttons.Add(b.Button);
                    }
                    else
                    {
                        _buttons.Remove(b.Button);
                    }

                    break;
                case TouchInputEvent t when t.Phase == TouchPhase.Ended:
                    _touches.Remove(t.Id);
                    break;
                case TouchInputEvent t:
                    _touches[t.Id] = new TouchPoint(t.Id, t.X, t.Y);
                    break;
            }
        }

        return new InputFrame(events, _pointerX, _pointerY, new HashSet<PointerButton>(_buttons), _touches.Values.ToArray());
    }

    public override FontFace CreateDefaultFont() => new PlaceholderFontFace();

    protected override void OnBeginFrame(RenderColor clearColor)
    {
        if (_pendingSize is { } size)
        {
            _pendingSize = null;
            if (size.Width != _raster.Width || size.Height != _raster.Height)
            {
                _raster.Resize(size.Width, size.Height);
                _input.Enqueue(new WindowResizeEvent(size.Width, size.Height));
                RaiseResized(size.Width, size.Height);
            }
        }

        _draws.Clear();
        _vertexCount = 0;
        _rasterisedDraws = 0;
        _clearColor = clearColor;
        _cleared = false;
        _clip = null;
        if (Mode == HeadlessRasterMode.EveryDraw)
        {
            EnsureCleared();
        }
    }

    protected override void OnEndFrame()
    {
    }

    protected override void OnClipChanged(PixelRect? clip) => _clip = clip;

    protected override void OnDrawTriangles(RenderTexture? texture, ReadOnlySpan<RenderVertex> vertices, in RenderMaterial material)
    {
        if (Mode == HeadlessRasterMode.EveryDraw)
        {
            Rasterise(new RecordedDraw(texture, 0, vertices.Length, material, _clip), vertices);
            return;
        }

        if (_vertexCount + vertices.Length > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices.Length));
        }

        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        _draws.Add(new RecordedDraw(texture, _vertexCount, vertices.Length, material, _clip));
        _vertexCount += vertices.Length;
    }

    protected override RenderImage OnCapture(PixelRect area)
    {
        EnsureCleared();
        for (; _rasterisedDraws < _draws.Count; _rasterisedDraws++)
        {
            var draw = _draws[_rasterisedDraws];
            Rasterise(draw, _vertices.AsSpan(draw.FirstVertex, draw.VertexCount));
        }

        var pixels = new byte[area.Width * area.Height * 4];
        var source = MemoryMarshal.AsBytes(_raster.Pixels.AsSpan());
        for (var row = 0; row < area.Height; row++)
        {
            source.Slice(((area.Y + row) * _raster.Width + area.X) * 4, area.Width * 4).CopyTo(pixels.AsSpan(row * area.Width * 4));
        }

        return new RenderImage(area.Width, area.Height, pixels);
    }

    private void EnsureCleared()
    {
        if (!_cleared)
        {
            _raster.Clear(_clearColor);
            _cleared = true;
        }
    }

    private void Rasterise(in RecordedDraw draw, ReadOnlySpan<RenderVertex> vertices)
    {
        RasterisedDrawCount++;
        var texture = draw.Texture;
        if (texture == null)
        {
            _raster.DrawTriangles(default, false, vertices, draw.Material, draw.Clip);
            return;
        }

        var view = new TextureView(MemoryMarshal.Cast<byte, uint>(draw.Pixels.AsSpan()), draw.TextureWidth, draw.TextureHeight, draw.Sampling, draw.Wrap);
        _raster.DrawTriangles(view, true, vertices, draw.Material, draw.Clip);
    }

    /// <summary>
    /// One draw as it was issued. The texture's pixel array, size and sampling are taken at draw time:
    /// a texture resized later in the frame gets a new array, so the frame still shows what was drawn.
    /// </summary>
    private readonly struct RecordedDraw(RenderTexture? texture, int firstVertex, int vertexCount, RenderMaterial material, PixelRect? clip)
    {
        public readonly RenderTexture? Texture = texture;
        public readonly byte[] Pixels = texture?.PixelArray ?? [];
        public readonly int TextureWidth = texture?.Width ?? 0;
        public readonly int TextureHeight = texture?.Height ?? 0;
        public readonly TextureSampling Sampling = texture?.Sampling ?? TextureSampling.Nearest;
        public readonly TextureWrapMode Wrap = texture?.Wrap ?? TextureWrapMode.Clamp;
        public readonly int FirstVertex = firstVertex;
        public readonly int VertexCount = vertexCount;
        public readonly RenderMaterial Material = material;
        public readonly PixelRect? Clip = clip;
    }
}
