using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Particles;
using Marlow.Engine.Rendering;

namespace Marlow.Benchmarks.Rendering;

/// <summary>
/// The particle benchmarks' scenes on a 720 × 1280 screen: one particle system holding 10 000 live particles
/// spread over the view (they stand still and live for days, so every frame has them all; start colours
/// picked between two, a colour gradient and a size change over their lifetime, the soft dot texture,
/// 13 pixels wide), the same 10 000 as sprite renderers, and the same 10 000 quads as raw back-end draws.
/// </summary>
internal static class ParticleScene
{
    public const int Count = 10_000;

    /// <summary>Pixels a particle or sprite is wide.</summary>
    private const float Pixels = 13f;

    public static void Camera()
    {
        var camera = new SceneObject("Main Camera") { Tag = Marlow.Engine.Rendering.Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public static ParticleSystem Particles(int width, int height)
    {
        var system = new SceneObject("particles").AddComponent<ParticleSystem>();
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        system.UseAutoRandomSeed = false;
        system.RandomSeed = 1234;
        system.Main.MaxParticles = Count;
        system.Main.StartLifetime = new ParticleSystem.MinMaxCurve(1e6f);
        system.Main.StartSpeed = new ParticleSystem.MinMaxCurve(0f);
        system.Main.StartSize = new ParticleSystem.MinMaxCurve(Pixels * 10f / height);
        system.Main.StartColor = new ParticleSystem.MinMaxGradient(new Color(1f, 0.5f, 0.1f), new Color(1f, 1f, 0.4f));
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(0f);
        system.Emission.SetBursts([new ParticleSystem.Burst(0f, Count)]);
        system.Shape.ShapeType = ParticleSystemShapeType.Box;
        system.Shape.Scale = new Vector3(10f * width / height, 10f, 0f);
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = new ParticleSystem.MinMaxGradient(new Gradient(Color.White, new Color(1f, 0.3f, 0.2f, 0f)));
        system.SizeOverLifetime.Enabled = true;
        system.Play();
        return system;
    }

    public static void Sprites(int width, int height)
    {
        var random = new Random(1234);
        var sprite = Sprite.Create(Dot(), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32f * height / 10f / Pixels);
        var unitsX = 5f * width / height;
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject("sprite " + i);
            obj.Transform.Position = new Vector3((float)(random.NextDouble() * 2 - 1) * unitsX, (float)(random.NextDouble() * 2 - 1) * 5f, 0f);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Color = new Color(1f, (float)random.NextDouble(), 0.2f, 1f);
        }
    }

    /// <summary>The 10 000 quads as one triangle list each, and their texture.</summary>
    public static (RenderTexture Texture, RenderVertex[][] Quads) RawDraws(int width, int height)
    {
        var random = new Random(1234);
        var rgba = new byte[32 * 32 * 4];
        var pixels = Dot().GetPixels32();
        for (var i = 0; i < pixels.Length; i++)
        {
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (pixels[i].R, pixels[i].G, pixels[i].B, pixels[i].A);
        }

        var texture = RenderTexture.FromRgba(32, 32, rgba, PixelRowOrder.BottomRowFirst);
        var quads = new RenderVertex[Count][];
        for (var i = 0; i < Count; i++)
        {
            var x = (float)random.NextDouble() * (width - Pixels);
            var y = (float)random.NextDouble() * (height - Pixels);
            var color = new RenderColor(255, (byte)random.Next(256), 50);
            var list = new List<RenderVertex>(6);
            RenderShapes.AppendQuad(list, new RenderRect(x, y, Pixels, Pixels), color);
            quads[i] = [.. list];
        }

        return (texture, quads);
    }

    private static Texture2D Dot()
    {
        var texture = new Texture2D(32, 32, TextureFormat.RGBA32, false);
        var pixels = new Color32[32 * 32];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f)) / 16f;
                pixels[y * 32 + x] = new Color32(255, 255, 255, (byte)(255 * Math.Clamp(1f - d, 0f, 1f)));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
