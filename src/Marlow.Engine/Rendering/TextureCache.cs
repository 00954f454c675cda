using System.Runtime.CompilerServices;
using Marlow.Engine.Assets;

namespace Marlow.Engine.Rendering;

/// <summary>
/// The render textures standing for the engine's textures: made on first draw, refreshed when a texture's
/// revision, size, filter or wrap mode changes, and freed when the texture is unloaded or collected.
/// Main thread only.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly IRenderBackend _backend;
    private readonly ConditionalWeakTable<Texture2D, Entry> _entries = new();
    private readonly List<WeakReference<Entry>> _all = [];
    private Texture2D? _lastTexture;
    private Entry? _lastEntry;

    public TextureCache(IRenderBackend backend) => _backend = backend;

    /// <summary>The render texture of a texture, or null when it cannot be drawn (unloaded).</summary>
    public RenderTexture? Get(Texture2D texture)
    {
        if (texture.IsUnloaded)
        {
            if (texture == _lastTexture)
            {
                _lastTexture = null;
                _lastEntry = null;
            }

            if (_entries.TryGetValue(texture, out var gone))
            {
                gone.Release(_backend);
                _entries.Remove(texture);
            }

            return null;
        }

        // Consecutive draws mostly share a texture (an atlas): skip the table for a repeat.
        if (texture == _lastTexture && _lastEntry!.Matches(texture))
        {
            return _lastEntry.Texture;
        }

        if (_entries.TryGetValue(texture, out var entry) && entry.Matches(texture))
        {
            _lastTexture = texture;
            _lastEntry = entry;
            return entry.Texture;
        }

        var pixels = ToRgba(texture);
        var sampling = texture.FilterMode == FilterMode.Point ? TextureSampling.Nearest : TextureSampling.Bilinear;
        var wrap = texture.WrapMode == Assets.TextureWrapMode.Repeat ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        if (entry is { Texture.IsDisposed: false })
        {
            _backend.UpdateTexture(entry.Texture, texture.Width, texture.Height, pixels, PixelRowOrder.BottomRowFirst);
            entry.Texture.Sampling = sampling;
            entry.Texture.Wrap = wrap;
        }
        else
        {
            var created = _backend.CreateTexture(texture.Width, texture.Height, pixels, PixelRowOrder.BottomRowFirst, sampling, wrap);
            created.Name = texture.Name;
            entry = new Entry(created);
            _entries.AddOrUpdate(texture, entry);
            if (_all.Count >= 64 && _all.Count % 64 == 0)
            {
                _all.RemoveAll(w => !w.TryGetTarget(out var e) || e.Texture.IsDisposed);
            }

            _all.Add(new WeakReference<Entry>(entry));
        }

        entry.Remember(texture);
        _lastTexture = texture;
        _lastEntry = entry;
        return entry.Texture;
    }

    public void Dispose()
    {
        foreach (var weak in _all)
        {
            if (weak.TryGetTarget(out var entry))
            {
                entry.Release(_backend);
            }
        }

        _all.Clear();
        _entries.Clear();
        _lastTexture = null;
        _lastEntry = null;
    }

    private static byte[] ToRgba(Texture2D texture)
    {
        var raw = texture.RawData;
        if (texture.Format == TextureFormat.RGBA32)
        {
            return raw.ToArray();
        }

        var rgba = new byte[texture.Width * texture.Height * 4];
        TextureFormats.ToRgba(texture.Format, raw, rgba, texture.Width * texture.Height);
        return rgba;
    }

    /// <summary>One render texture and the state of the texture it was made from.</summary>
    private sealed class Entry(RenderTexture texture)
    {
        private int _revision = int.MinValue;
        private int _width;
        private int _height;
        private FilterMode _filter;
        private Assets.TextureWrapMode _wrap;

        public RenderTexture Texture { get; } = texture;

        ~Entry()
        {
            // The texture was collected: let the back end free the copy it made.
            Texture.Dispose();
        }

        public bool Matches(Texture2D t) =>
            !Texture.IsDisposed && t.Revision == _revision && t.Width == _width && t.Height == _height && t.FilterMode == _filter && t.WrapMode == _wrap;

        public void Remember(Texture2D t)
        {
            _revision = t.Revision;
            _width = t.Width;
            _height = t.Height;
            _filter = t.FilterMode;
            _wrap = t.WrapMode;
        }

        public void Release(IRenderBackend backend)
        {
            if (!Texture.IsDisposed)
            {
                backend.DestroyTexture(Texture);
            }

            GC.SuppressFinalize(this);
        }
    }
}
