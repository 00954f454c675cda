/*
 * Fills a scene with fixed objects whose places, colours and random seed are all written in the
 * code, so its picture can be compared from run to run. Build is the only entry: it makes the
 * camera, then has one method each add the particles, the lines and the lit pictures. These
 * methods hand nothing to each other and meet only in world coordinates, where each keeps to its
 * own height. What is lit rests on LitLayer alone, which the pictures carry as their layer and the
 * lights as their mask. Nothing is kept or looked up, so a second call adds a second set of
 * objects.
 */
using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Particles;
using Marlow.Engine.Rendering;
using Marlow.Engine.UI;

namespace Marlow.Player;

/// <summary>
/// The render check's second scene, the world's effects: a burst of particles at the top, lines in the
/// middle, and at the bottom the check picture twice, unlit on the left and lit on the right (a dim global
/// light and a warm point light on the "lit" layer), with a lit UI image below them.
/// </summary>
internal static class EffectsScene
{
    /// <summary>The layer the lights light; everything else is drawn unlit.</summary>
    private const int LitLayer = 8;

    public static void Build(int screenWidth, int screenHeight)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        // The f suffix matters: 20 / 255 between integers would be 0 and the background black.
        camera.BackgroundColor = new Color(20 / 255f, 24 / 255f, 36 / 255f, 1f);

        Burst();
        Lines();
        LitPictures(screenWidth, screenHeight);
    }

    private static void Burst()
    {
        var system = new SceneObject("burst").AddComponent<ParticleSystem>();
        system.Transform.Position = new Vector3(0, 3.1f, 0);
        // Stopped and cleared before it is set up, so that no particle emitted under the default
        // settings stays in the picture.
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        // With the automatic seed off, the fixed one decides the random lifetimes, speeds and
        // sizes, which keeps the burst repeatable.
        system.UseAutoRandomSeed = false;
        system.RandomSeed = 2024;
        var main = system.Main;
        main.Loop = false;
        main.Duration = 1f;
        // Must stay at or above the 500 of the burst below, or the burst is cut short.
        main.MaxParticles = 600;
        main.StartLifetime = new ParticleSystem.MinMaxCurve(1.2f, 2f);
        main.StartSpeed = new ParticleSystem.MinMaxCurve(0.6f, 2.4f);
        main.StartSize = new ParticleSystem.MinMaxCurve(0.08f, 0.22f);
        main.StartColor = new ParticleSystem.MinMaxGradient(new Color(1f, 0.45f, 0.1f), new Color(1f, 0.95f, 0.3f));
        main.GravityModifier = new ParticleSystem.MinMaxCurve(0.25f);
        // With no steady rate and no loop, the single burst at time 0 is the only emission.
        system.Emission.RateOverTime = new ParticleSystem.MinMaxCurve(0f);
        system.Emission.SetBursts([new ParticleSystem.Burst(0f, 500)]);
        system.Shape.ShapeType = ParticleSystemShapeType.Circle;
        system.Shape.Radius = 0.15f;
        system.ColorOverLifetime.Enabled = true;
        var fade = new Gradient();
        // Alpha holds at 1 until half of a particle's life. At the 0.5 seconds simulated below, a
        // particle living 1.2 seconds is at 0.42 of its life and one living 2 seconds at 0.25, so
        // the whole burst is still opaque and none has died.
        fade.SetKeys([new(Color.White, 0f), new(new Color(1f, 0.5f, 0.4f), 1f)], [new(1f, 0f), new(1f, 0.5f), new(0f, 1f)]);
        system.ColorOverLifetime.Color = new ParticleSystem.MinMaxGradient(fade);
        system.SizeOverLifetime.Enabled = true;
        system.SizeOverLifetime.Size = new ParticleSystem.MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0.4f));

        // Half a second into the burst, then on with the frames the check runs.
        system.Simulate(0.5f);
        system.Play();
    }

    private static void Lines()
    {
        var zigzag = new SceneObject("zigzag").AddComponent<LineRenderer>();
        zigzag.SetPositions([new(-2.4f, 0.6f), new(-1.2f, 1.6f), new(0f, 0.6f), new(1.2f, 1.6f), new(2.4f, 0.6f)]);
        zigzag.StartWidth = 0.3f;
        zigzag.EndWidth = 0.1f;
        zigzag.NumCornerVertices = 4;
        zigzag.NumCapVertices = 6;
        zigzag.ColorGradient = new Gradient(new Color(0.2f, 0.9f, 1f), new Color(1f, 0.2f, 0.8f));

        var frame = new SceneObject("frame").AddComponent<LineRenderer>();
        // The corners below are local, so the object's position and 15 degree turn move the
        // rectangle; the zigzag's points stand in world space.
        frame.UseWorldSpace = false;
        frame.Transform.Position = new Vector3(0, 1.1f, 0);
        frame.Transform.Rotation = Quaternion.Euler(0, 0, 15);
        frame.SetPositions([new(-1.9f, -1f), new(1.9f, -1f), new(1.9f, 1f), new(-1.9f, 1f)]);
        // Joins the fourth corner to the first; without it the rectangle lacks its left side.
        frame.Loop = true;
        frame.StartWidth = 0.05f;
        frame.EndWidth = 0.05f;
        frame.StartColor = new Color(1f, 1f, 1f, 0.7f);
        frame.EndColor = new Color(1f, 1f, 1f, 0.7f);
        // Below the default order of 0, so the frame is drawn behind the zigzag it crosses.
        frame.SortingOrder = -1;
    }

    private static void LitPictures(int screenWidth, int screenHeight)
    {
        // Both pictures and the UI image share this one sprite, so any difference between them
        // comes from the lighting.
        var picture = Sprite.FromTexture(CheckScene.Texture(256, CheckScene.Picture, FilterMode.Bilinear));
        Picture("unlit picture", picture, new Vector3(-1.3f, -2f, 0), 0);
        Picture("lit picture", picture, new Vector3(1.3f, -2f, 0), LitLayer);

        Light("ambient", LightType.Global, new Color(0.35f, 0.4f, 0.6f), 0.5f, 0f, Vector3.Zero);
        // Its distance to the lit picture's centre is about 1.15 (0.4, 0.4 and 1 along the axes),
        // inside the range of 1.4.
        Light("warm light", LightType.Point, new Color(1f, 0.7f, 0.35f), 2.2f, 1.4f, new Vector3(1.7f, -1.6f, -1f));
        Light("low light", LightType.Point, new Color(0.4f, 1f, 0.5f), 1.5f, 1.2f, new Vector3(0.6f, -4.1f, -1f));

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = screenWidth / 720 > screenHeight / 1280 ? 1f : 0f;
        // The layer is set on the image's own object, since the lights' mask is matched against
        // it; the canvas keeps its default layer.
        var obj = new SceneObject("lit image") { Layer = LitLayer };
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(canvas.RectTransform, false);
        rect.SizeDelta = new Vector2(520, 150);
        rect.AnchoredPosition = new Vector2(0, -530);
        obj.AddComponent<Image>().Sprite = picture;
    }

    private static void Picture(string name, Sprite sprite, Vector3 position, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        obj.AddComponent<SpriteRenderer>().Sprite = sprite;
    }

    private static void Light(string name, LightType type, Color color, float intensity, float range, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var light = obj.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        // A mask has one bit per layer: 1 << 8 is 256, which selects layer 8 and leaves out layer
        // 0 of the unlit picture.
        light.CullingMask = 1 << LitLayer;
    }
}
