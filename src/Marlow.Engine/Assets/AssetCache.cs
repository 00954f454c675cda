namespace Marlow.Engine.Assets;

/// <summary>
/// The assets one container has loaded, so that loading the same file as the same kind twice gives the same
/// object. Entries are held strongly until <see cref="UnloadUnused"/>, which keeps only the assets that
/// something outside the caches still references. Thread-safe; decoding happens outside the lock.
/// </summary>
internal sealed class AssetCache
{
    private static readonly object RegistryGate = new();
    private static readonly List<WeakReference<AssetCache>> Registry = [];

    private readonly object _gate = new();
    private readonly Dictionary<(string Path, Type Kind), Entry> _entries = [];

    public AssetCache()
    {
        lock (RegistryGate)
        {
            Registry.Add(new WeakReference<AssetCache>(this));
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>The cached asset of that file and decoder kind, or null.</summary>
    public Asset? Get(string path, Type kind)
    {
        lock (_gate)
        {
            return _entries.TryGetValue((path, kind), out var e) && e.Weak.TryGetTarget(out var asset) ? asset : null;
        }
    }

    /// <summary>Caches <paramref name="asset"/> unless another thread cached one first; returns the one to use.</summary>
    public Asset Add(string path, Type kind, Asset asset)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue((path, kind), out var e) && e.Weak.TryGetTarget(out var existing))
            {
                e.Strong = existing;
                return existing;
            }

            _entries[(path, kind)] = new Entry(asset);
            return asset;
        }
    }

    /// <summary>Drops one asset from the cache (a later load decodes it again).</summary>
    public void Remove(Asset asset)
    {
        lock (_gate)
        {
            foreach (var (key, e) in _entries.ToList())
            {
                if (e.Weak.TryGetTarget(out var a) && ReferenceEquals(a, asset))
                {
                    _entries.Remove(key);
                }
            }
        }
    }

    /// <summary>Empties the cache; with <paramref name="markUnloaded"/> every asset still alive is marked unloaded.</summary>
    public void Clear(bool markUnloaded)
    {
        List<Asset> alive = [];
        lock (_gate)
        {
            foreach (var e in _entries.Values)
            {
                if (e.Weak.TryGetTarget(out var a))
                {
                    alive.Add(a);
                }
            }

            _entries.Clear();
        }

        if (markUnloaded)
        {
            foreach (var a in alive)
            {
                a.MarkUnloaded();
            }
        }
    }

    /// <summary>
    /// Releases, in every cache, the assets nothing else references; returns how many were released.
    /// Caches hold their assets only weakly while the collector runs, so what survives is in use.
    /// </summary>
    public static int UnloadUnused()
    {
        List<AssetCache> caches;
        lock (RegistryGate)
        {
            Registry.RemoveAll(w => !w.TryGetTarget(out _));
            caches = Registry.Select(w => w.TryGetTarget(out var c) ? c : null).OfType<AssetCache>().ToList();
        }

        foreach (var cache in caches)
        {
            cache.Weaken();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        return caches.Sum(c => c.Strengthen());
    }

    private void Weaken()
    {
        lock (_gate)
        {
            foreach (var e in _entries.Values)
            {
                e.Strong = null;
            }
        }
    }

    private int Strengthen()
    {
        lock (_gate)
        {
            var released = 0;
            foreach (var (key, e) in _entries.ToList())
            {
                if (e.Weak.TryGetTarget(out var asset))
                {
                    e.Strong = asset;
                }
                else
                {
                    _entries.Remove(key);
                    released++;
                }
            }

            return released;
        }
    }

    private sealed class Entry(Asset asset)
    {
        public Asset? Strong { get; set; } = asset;

        public WeakReference<Asset> Weak { get; } = new(asset);
    }
}
