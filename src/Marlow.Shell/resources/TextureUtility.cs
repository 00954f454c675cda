using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Shell.Resources;

/// <summary>
/// Texture operations for the scripts: in-place resizing (nearest or bilinear) spread over the processor's
/// cores, filters that each return a new texture, loading and saving, and screenshots written as JPEG files.
/// Pixels count from the bottom-left, row by row from the bottom row.
/// <para>
/// A scale keeps its working state in statics shared with its worker threads, so scales run one at a time: a
/// scale started while another runs is refused with an error instead of corrupting both.
/// </para>
/// </summary>
public static partial class TextureUtility
{
    private static Color[] texColors = [];
    private static Color[] newColors = [];
    private static int w;
    private static int w2;
    private static float ratioX;
    private static float ratioY;
    private static int finishCount;
    private static Lock? mutex;

    // Rows of the source, for the bilinear slices' clamp at a one-pixel-high source.
    private static int h;
    private static int _running;
    private static Exception? _sliceFailure;
    private static readonly List<(int Thread, int Start, int End)> SliceThreads = [];

    /// <summary>Resizes <paramref name="tex"/> in place, each new pixel taken from the nearest source pixel.</summary>
    public static void ScalePoint(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, false);

    /// <summary>Resizes <paramref name="tex"/> in place, each new pixel blended from the four source pixels around it.</summary>
    public static void ScaleBilinear(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, true);

    /// <summary>c1 + (c2 − c1) × value per channel; <paramref name="value"/> is not clamped.</summary>
    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) =>
        new(c1.R + ((c2.R - c1.R) * value), c1.G + ((c2.G - c1.G) * value), c1.B + ((c2.B - c1.B) * value), c1.A + ((c2.A - c1.A) * value));

    /// <summary>Whether a scale is running now.</summary>
    internal static bool IsScaling => Volatile.Read(ref _running) != 0;

    /// <summary>The slices of the last scale (rows start ≤ y &lt; end) with the managed thread id that ran each, in the order they finished.</summary>
    internal static (int Thread, int Start, int End)[] LastSlices
    {
        get
        {
            lock (SliceThreads)
            {
                return [.. SliceThreads];
            }
        }
    }

    private static void ThreadedScale(Texture2D tex, int newWidth, int newHeight, bool useBilinear) =>
        ThreadedScale(tex, newWidth, newHeight, useBilinear, Environment.ProcessorCount);

    /// <summary>The scale over at most <paramref name="processorCount"/> threads (the benchmark's single-threaded baseline passes 1).</summary>
    internal static void ThreadedScale(Texture2D tex, int newWidth, int newHeight, bool useBilinear, int processorCount)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (newWidth <= 0 || newHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"TextureUtility: cannot scale \"{tex.Name}\" to {newWidth}x{newHeight}; both sides must be at least 1");
        }

        if (Interlocked.CompareExchange(ref _running, 1, 0) != 0)
        {
            throw new InvalidOperationException($"TextureUtility: cannot scale \"{tex.Name}\" while another scale runs; scales share their working state and run one at a time");
        }

        try
        {
            Load(tex, newWidth, newHeight, useBilinear);
            RunSlices(newHeight, useBilinear, processorCount);
            if (_sliceFailure is { } failure)
            {
                throw new InvalidOperationException($"TextureUtility: scaling \"{tex.Name}\" failed: {failure.Message}", failure);
            }

            tex.Resize(newWidth, newHeight);
            tex.SetPixels(newColors);
            tex.Apply();
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    /// <summary>
    /// The scale's working state: the source pixels, the destination array, the ratios and widths. Only
    /// <see cref="ThreadedScale(Texture2D, int, int, bool, int)"/> and the benchmarks, which run alone, call it
    /// and <see cref="RunSlices"/> directly.
    /// </summary>
    internal static void Load(Texture2D tex, int newWidth, int newHeight, bool useBilinear)
    {
        texColors = tex.GetPixels();
        newColors = new Color[newWidth * newHeight];
        if (useBilinear)
        {
            ratioX = (tex.Width - 1) / (float)newWidth;
            ratioY = (tex.Height - 1) / (float)newHeight;
        }
        else
        {
            ratioX = tex.Width / (float)newWidth;
            ratioY = tex.Height / (float)newHeight;
        }

        w = tex.Width;
        w2 = newWidth;
        h = tex.Height;
    }

    /// <summary>
    /// Fills the destination rows from the loaded state in min(<paramref name="processorCount"/>, rows) slices:
    /// the others on worker threads of the runtime's pool (starting new threads for every scale cost more than
    /// the rows themselves), the last on the calling thread, which then waits for the mutex-guarded finished
    /// count, polling every millisecond.
    /// </summary>
    internal static void RunSlices(int newHeight, bool useBilinear, int processorCount)
    {
        var cores = Math.Min(processorCount, newHeight);
        finishCount = 0;
        mutex ??= new Lock();
        _sliceFailure = null;
        lock (SliceThreads)
        {
            SliceThreads.Clear();
        }

        if (cores > 1)
        {
            var slice = newHeight / cores;
            for (var i = 0; i < cores - 1; i++)
            {
                var data = new ThreadData(slice * i, slice * (i + 1));
                ThreadPool.UnsafeQueueUserWorkItem(static state => RunSlice(state.data, state.useBilinear), (data, useBilinear), preferLocal: false);
            }

            RunSlice(new ThreadData(slice * (cores - 1), newHeight), useBilinear);
            while (Volatile.Read(ref finishCount) < cores)
            {
                Thread.Sleep(1);
            }
        }
        else
        {
            RunSlice(new ThreadData(0, newHeight), useBilinear);
        }
    }

    private static void RunSlice(ThreadData data, bool useBilinear)
    {
        try
        {
            if (useBilinear)
            {
                BilinearScale(data);
            }
            else
            {
                PointScale(data);
            }
        }
        catch (Exception e)
        {
            // A worker's exception would end the process; the calling thread reports it instead.
            Interlocked.CompareExchange(ref _sliceFailure, e, null);
        }
        finally
        {
            lock (mutex!)
            {
                finishCount++;
                lock (SliceThreads)
                {
                    SliceThreads.Add((Environment.CurrentManagedThreadId, data.start, data.end));
                }
            }
        }
    }

    private static void PointScale(ThreadData data)
    {
        var source = texColors;
        var target = newColors;
        int width = w, newWidth = w2, last = source.Length - 1;
        float rx = ratioX, ry = ratioY;
        for (var y = data.start; y < data.end; y++)
        {
            var thisY = (int)(ry * y) * width;
            var yw = y * newWidth;
            for (var x = 0; x < newWidth; x++)
            {
                // The sum is formed in floating point before it is truncated.
                target[yw + x] = source[Math.Min((int)(thisY + (rx * x)), last)];
            }
        }
    }

    private static void BilinearScale(ThreadData data)
    {
        var source = texColors;
        var target = newColors;
        int width = w, newWidth = w2, lastRow = h - 1, lastColumn = w - 1;
        float rx = ratioX, ry = ratioY;
        for (var y = data.start; y < data.end; y++)
        {
            var yFloor = (int)MathF.Floor(y * ry);
            var row1 = yFloor * width;

            // A source one pixel high or wide has no second row or column: the edge pixel stands in.
            var row2 = Math.Min(yFloor + 1, lastRow) * width;
            var yw = y * newWidth;
            var yLerp = (y * ry) - yFloor;
            for (var x = 0; x < newWidth; x++)
            {
                var xFloor = (int)MathF.Floor(x * rx);
                var xNext = Math.Min(xFloor + 1, lastColumn);
                var xLerp = (x * rx) - xFloor;
                var top = ColorLerpUnclamped(source[row1 + xFloor], source[row1 + xNext], xLerp);
                var bottom = ColorLerpUnclamped(source[row2 + xFloor], source[row2 + xNext], xLerp);
                target[yw + x] = ColorLerpUnclamped(top, bottom, yLerp);
            }
        }
    }
}
