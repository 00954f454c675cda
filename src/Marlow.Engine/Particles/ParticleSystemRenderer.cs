/*
 * Turns the live particles of the system on the same object into quads of six vertices each. Draw
 * finds the system and a texture, reserves batch space for every particle, writes those that pass
 * the size, alpha and screen tests, and hands the rest back. Bounds walks the same particles to
 * build a world-space box. Both work out a particle's size with the same formula, Bounds through
 * SizeOf and Draw inline, so a change to one must be made in the other.
 */
using Marlow.Engine.Assets;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Particles;

/// <summary>
/// Draws its object's <see cref="ParticleSystem"/>: every live particle a square of its size facing the
/// camera, turned by its rotation, tinted by its colour (and the material's tint), showing its texture-sheet
/// frame. All of a system's particles go out in one batch. The texture is <see cref="Texture"/>, else the
/// material's main texture, else a soft round dot.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>
    /// Shared by all renderers, built on first use by Dot and dropped at a world reset so that the
    /// next use builds it anew.
    /// </summary>
    private static Texture2D? _dot;

    [Serialized("texture")]
    private Texture2D? _texture;

    [Serialized("sortMode")]
    private ParticleSystemSortMode _sortMode;

    private ParticleSystem? _system;

    static ParticleSystemRenderer() => EngineLoop.WorldResetting += () => _dot = null;

    public Texture2D? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    public ParticleSystemSortMode SortMode
    {
        get => _sortMode;
        set => _sortMode = value;
    }

    /// <summary>A box around the live particles' squares (the object's position when there are none).</summary>
    public override Bounds Bounds
    {
        get
        {
            var system = System;
            if (system == null || system.ParticleCount == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var world = system.Main.SimulationSpace == ParticleSystemSimulationSpace.World;
            var m = Transform.LocalToWorldMatrix;
            Bounds? box = null;
            foreach (ref readonly var p in system.Particles)
            {
                var half = SizeOf(system, p) * 0.5f;
                // World-space particles already hold world positions; local ones must go through
                // the object's matrix first.
                var centre = world ? p.Position : m.MultiplyPoint3x4(p.Position);
                if (!world)
                {
                    // The larger axis scale covers uneven scaling, and Abs covers mirroring: a
                    // half size of 0.5 under a scale of (2, -3) becomes 1.5.
                    half *= MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));
                }

                // A turned square reaches out by its half diagonal at most.
                var b = new Bounds(centre, new Vector3(half, half, 0f) * 2f * MathF.Sqrt(2f));
                // The first particle's box starts the union, because an empty box at the origin
                // would stretch the result to the origin.
                if (box is { } so)
                {
                    so.Encapsulate(b);
                    // Bounds is a struct, so the pattern variable is a copy and must be stored
                    // back.
                    box = so;
                }
                else
                {
                    box = b;
                }
            }

            return box!.Value;
        }
    }

    /// <summary>
    /// The pattern fails for null and for a destroyed system, so either leads to a new lookup; a
    /// failed lookup is repeated at the next use.
    /// </summary>
    private ParticleSystem? System => _system is { IsDestroyed: false } s ? s : _system = GetComponent<ParticleSystem>();

    /// <summary>The dot particles show without a texture of their own: white, fading out towards its rim.</summary>
    private static Texture2D Dot
    {
        get
        {
            if (_dot is { IsUnloaded: false } dot)
            {
                return dot;
            }

            const int size = 32;
            var pixels = new Color32[size * size];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    // Pixel centres map symmetrically into -1..1: x = 0 gives -0.96875 and x = 31
                    // gives 0.96875.
                    var dx = (x + 0.5f) / size * 2f - 1f;
                    var dy = (y + 0.5f) / size * 2f - 1f;
                    var a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                    // Only alpha varies. The curve a(2 - a) stays within 0..1, so the cast fits a
                    // byte; a = 0.5 gives 0.75, stored as 191.
                    pixels[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(255f * a * (2f - a)));
                }
            }

            dot = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = "particle dot", FilterMode = FilterMode.Bilinear };
            dot.SetPixels32(pixels);
            dot.Apply();
            _dot = dot;
            return dot;
        }
    }

    internal override bool Draw(in WorldDraw draw)
    {
        var system = System;
        if (system == null || system.ParticleCount == 0)
        {
            return false;
        }

        // The dot is built only when neither the renderer nor its material supplies a texture.
        var texture = draw.Frame.Textures.Get(_texture ?? SharedMaterial?.MainTexture ?? Dot);
        if (texture == null)
        {
            return false;
        }

        var world = system.Main.SimulationSpace == ParticleSystemSimulationSpace.World;
        var m = world ? draw.ToScreen : draw.ToScreen.After(Transform.LocalToWorldMatrix);
        var tint = DrawTint;
        var sheet = system.TextureSheetAnimation;
        var tiles = sheet.Enabled;
        var colorOverLifetime = system.ColorOverLifetime.Enabled;
        var lifetimeColor = system.ColorOverLifetime.Color;
        var sized = system.SizeOverLifetime.Enabled;
        var lifetimeSize = system.SizeOverLifetime.Size;
        var particles = system.Particles;
        var n = particles.Length;
        // Room for the worst case, in which no particle is skipped.
        var span = draw.Frame.Batcher.Reserve(texture, draw.Lit(DrawMaterial), n * 6);
        var written = 0;
        var oldestOnTop = _sortMode == ParticleSystemSortMode.OldestInFront;
        for (var k = 0; k < n; k++)
        {
            // Particles are stored oldest first and later quads cover earlier ones, so walking
            // backwards puts the oldest on top. The other two modes share the forward order.
            ref readonly var p = ref particles[oldestOnTop ? n - 1 - k : k];
            var progress = p.Progress;
            // The particle's stored random number is the pick on each frame, so its place between
            // two curves stays fixed for life.
            var half = (sized ? p.StartSize * lifetimeSize.Evaluate(progress, p.Random) : p.StartSize) * 0.5f;
            // Written as a negation so that NaN is skipped along with zero and negative sizes.
            if (!(half > 0f))
            {
                continue;
            }

            var c = p.StartColor;
            if (colorOverLifetime)
            {
                c *= lifetimeColor.Evaluate(progress, p.Random);
            }

            if (tint is { } t)
            {
                c *= t;
            }

            if (c.A <= 0f)
            {
                continue;
            }

            // The square's half axes in drawing pixels: its local x and y turned by the rotation, through the map.
            var (sin, cos) = p.Rotation == 0f ? (0f, 1f) : MathF.SinCos(p.Rotation);
            // With an identity map, half = 2 and a quarter turn, ex is (0, 2) and ey is (-2, 0).
            var exX = (m.M00 * cos + m.M01 * sin) * half;
            var exY = (m.M10 * cos + m.M11 * sin) * half;
            var eyX = (m.M01 * cos - m.M00 * sin) * half;
            var eyY = (m.M11 * cos - m.M10 * sin) * half;
            var cx = m.X(p.Position.X, p.Position.Y, p.Position.Z);
            var cy = m.Y(p.Position.X, p.Position.Y, p.Position.Z);
            // Corners lie at the centre ± ex ± ey, so the absolute values add up to the farthest
            // reach on each axis.
            var reachX = MathF.Abs(exX) + MathF.Abs(eyX);
            var reachY = MathF.Abs(exY) + MathF.Abs(eyY);
            if (draw.OffScreen(cx - reachX, cy - reachY, cx + reachX, cy + reachY))
            {
                continue;
            }

            float u0 = 0f, u1 = 1f, vTop = 0f, vBottom = 1f;
            if (tiles)
            {
                var (column, row) = sheet.TileAt(progress, p.Random, p.StartFrame, p.Row);
                // Column 1 of 4 spans u from 0.25 to 0.5.
                u0 = (float)column / sheet.NumTilesX;
                u1 = (float)(column + 1) / sheet.NumTilesX;
                vTop = (float)row / sheet.NumTilesY;
                vBottom = (float)(row + 1) / sheet.NumTilesY;
            }

            var color = RenderColor.FromFloats(c.R, c.G, c.B, c.A);
            // Indexed by quads written, not by k, so skipped particles leave no gaps and the
            // unused space lies at the end.
            var quad = span.Slice(written * 6, 6);
            quad[0] = new RenderVertex(cx - exX + eyX, cy - exY + eyY, u0, vTop, color);
            quad[1] = new RenderVertex(cx + exX + eyX, cy + exY + eyY, u1, vTop, color);
            quad[2] = new RenderVertex(cx + exX - eyX, cy + exY - eyY, u1, vBottom, color);
            // The two triangles share the diagonal between corners 0 and 2, so both are repeated.
            quad[3] = quad[2];
            quad[4] = new RenderVertex(cx - exX - eyX, cy - exY - eyY, u0, vBottom, color);
            quad[5] = quad[0];
            written++;
        }

        // With 10 particles and 7 written, 18 vertices go back.
        draw.Frame.Batcher.Unreserve((n - written) * 6);
        return written > 0;
    }

    /// <summary>A particle's size now: its start size, times the size over its lifetime.</summary>
    private static float SizeOf(ParticleSystem system, in Particle p)
    {
        var sizeOverLifetime = system.SizeOverLifetime;
        return sizeOverLifetime.Enabled ? p.StartSize * sizeOverLifetime.Size.Evaluate(p.Progress, p.Random) : p.StartSize;
    }
}
