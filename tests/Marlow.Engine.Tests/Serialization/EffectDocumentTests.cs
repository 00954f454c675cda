/*
 * Reads a template with a particle system, its renderer, a line and a light, and checks the values
 * through the components' own properties. Copies are made with SceneObject.Instantiate and run for
 * a few frames, to show that the settings take effect and that no copy shares them with another.
 * Two tests write the template back to text and read it again, and the last also demands that a
 * second writing gives identical text. A tiled sprite gets the same treatment in a small document
 * of its own.
 */
using System.Text;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Particles;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Tests.Serialization;

/// <summary>Particle systems, lines and lights as template documents write them: read, copied, written back.</summary>
public sealed class EffectDocumentTests : EngineTest
{
    /// <summary>
    /// Some key lists are out of time order on purpose of the checks below: the colour keys and the
    /// width curve both put time 1 before time 0. The emission rate is 0, so every particle comes
    /// from the burst, and a lifetime of 2 to 3 seconds keeps them alive throughout the test.
    /// </summary>
    private const string Template = """
        { "format": "marlow.template", "version": 1, "root": {
            "name": "spark", "components": [
              { "type": "ParticleSystem", "fields": {
                  "useAutoRandomSeed": false, "randomSeed": 7,
                  "main": { "duration": 1, "loop": false, "startLifetime": { "mode": "TwoConstants", "constantMin": 2, "constantMax": 3 },
                            "startColor": { "mode": "Color", "colorMax": "#FF8000" }, "maxParticles": 50, "simulationSpace": "World" },
                  "emission": { "rateOverTime": { "constantMax": 0 }, "bursts": [ { "time": 0, "count": { "constantMax": 40 }, "cycleCount": 2, "repeatInterval": 0.1, "probability": 1 } ] },
                  "shape": { "shapeType": "Circle", "radius": 0.5 },
                  "sizeOverLifetime": { "enabled": true, "size": { "mode": "Curve", "curveMultiplier": 2, "curveMax": { "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 3 } ] } } },
                  "colorOverLifetime": { "enabled": true, "color": { "mode": "Gradient", "gradientMax": {
                      "colorKeys": [ { "color": "#0000FF", "time": 1 }, { "color": "#FF0000", "time": 0 } ],
                      "alphaKeys": [ { "alpha": 1, "time": 0 }, { "alpha": 0, "time": 1 } ] } } } } },
              { "type": "ParticleSystemRenderer", "fields": { "sortingOrder": 3, "sortMode": "OldestInFront" } },
              { "type": "LineRenderer", "fields": { "positions": [ [0, 0, 0], [1, 2, 0] ], "loop": true, "widthCurve": { "keys": [ { "time": 1, "value": 0.5 }, { "time": 0, "value": 0.25 } ] },
                  "colorGradient": { "mode": "Fixed", "colorKeys": [ { "color": "#00FF00", "time": 0.5 } ], "alphaKeys": [] } } },
              { "type": "Light", "fields": { "type": "Global", "color": "#FFFF00", "intensity": 0.5, "range": 3, "cullingMask": 2 } } ] } }
        """;

    /// <summary>
    /// The documents here refer to no assets, so no source is passed.
    /// </summary>
    private static SceneObject Read(string text) => DocumentReader.ReadTemplate(Encoding.UTF8.GetBytes(text), "spark.prefab", null);

    [Fact]
    public void ATemplateSetsEveryModuleAndCopiesGetTheirOwn()
    {
        var template = Read(Template);
        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template);
        var system = first.GetComponent<ParticleSystem>()!;

        // The document lists the renderer as an entry of its own beside the particle system, and
        // the object must still end up with exactly one.
        Assert.Single(first.GetComponents<ParticleSystemRenderer>());
        Assert.Equal(ParticleSystemSimulationSpace.World, system.Main.SimulationSpace);
        Assert.Equal(2f, system.Main.StartLifetime.ConstantMin);
        Assert.Equal(ParticleSystemShapeType.Circle, system.Shape.ShapeType);
        // Halfway between the keys 1 and 3 the curve gives 2, and the multiplier of 2 makes it 4.
        Assert.Equal(4f, system.SizeOverLifetime.Size.Evaluate(0.5f, 0f));
        var gradient = system.ColorOverLifetime.Color.Gradient!;
        // In time order the keys run from opaque red at 0 to transparent blue at 1, so the middle
        // is half of each colour at half alpha.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), gradient.Evaluate(0.5f));
        Assert.Equal(3, first.GetComponent<ParticleSystemRenderer>()!.SortingOrder);

        // Played on awake: the burst's first cycle at once, its second a tenth later, up to the cap.
        Host.RunFrames(1);
        Assert.Equal(40, system.ParticleCount);
        Host.RunFrames(6);
        // The second cycle would bring the count to 80, but maxParticles stops it at 50.
        Assert.Equal(50, system.ParticleCount);
        // The colour has no alpha digits, so it is read as opaque: FF, 80 and 00 become 255, 128
        // and 0.
        Assert.Equal(new Color32(255, 128, 0, 255), (Color32)system.Particles[0].StartColor);

        // One change is made on each copy and checked on the other, so sharing shows up in either
        // direction. The gradient is the telling case, as a copy that took over only the reference
        // would change with it.
        second.GetComponent<ParticleSystem>()!.Main.MaxParticles = 5;
        gradient.Mode = GradientMode.Fixed;
        Assert.Equal(50, system.Main.MaxParticles);
        Assert.Equal(GradientMode.Blend, second.GetComponent<ParticleSystem>()!.ColorOverLifetime.Color.Gradient!.Mode);

        var line = first.GetComponent<LineRenderer>()!;
        Assert.True(line.Loop);
        // The start width is the value at time 0, though that key comes second in the document, so
        // the keys must have been sorted.
        Assert.Equal((0.25f, 0.5f), (line.StartWidth, line.EndWidth));
        Assert.Equal(new Vector3(1, 2, 0), line.GetPosition(1));
        // Time 0.9 lies past the only colour key, which then holds to the end, and the empty list
        // of alpha keys must not upset the evaluation.
        Assert.Equal(new Color(0, 1, 0), line.ColorGradient.Evaluate(0.9f));
        var light = first.GetComponent<Light>()!;
        Assert.Equal((LightType.Global, 0.5f, 3f, 2), (light.Type, light.Intensity, light.Range, light.CullingMask));
        AssertNoProblems();
    }

    [Fact]
    public void ATiledSpriteKeepsItsAreaAndTileModeThroughCopiesAndWriting()
    {
        var template = Read("""
            { "format": "marlow.template", "version": 1, "root": { "name": "floor", "components": [
              { "type": "SpriteRenderer", "fields": { "drawMode": "Tiled", "size": [5, 2], "tileMode": "Adaptive", "adaptiveModeThreshold": 0.25 } } ] } }
            """);
        // Both ways of duplicating the settings must agree: copying the live object, and writing
        // it out and reading it back.
        foreach (var copy in new[] { SceneObject.Instantiate(template), Read(DocumentWriter.WriteTemplate(template)) })
        {
            var renderer = copy.GetComponent<SpriteRenderer>()!;
            Assert.Equal((SpriteDrawMode.Tiled, SpriteTileMode.Adaptive, 0.25f), (renderer.DrawMode, renderer.TileMode, renderer.AdaptiveModeThreshold));
            Assert.Equal(new Vector2(5, 2), renderer.Size);
        }

        AssertNoProblems();
    }

    [Fact]
    public void WrittenBackTheyReadTheSame()
    {
        var template = Read(Template);
        var text = DocumentWriter.WriteTemplate(template);
        var again = Read(text);

        var a = template.GetComponent<ParticleSystem>()!;
        var b = again.GetComponent<ParticleSystem>()!;
        Assert.Equal(a.Emission.GetBursts(), b.Emission.GetBursts());
        Assert.Equal(a.Main.StartLifetime, b.Main.StartLifetime);
        Assert.Equal(a.ColorOverLifetime.Color.Gradient!.ColorKeys, b.ColorOverLifetime.Color.Gradient!.ColorKeys);
        Assert.Equal(a.SizeOverLifetime.Size.Curve!.Keys, b.SizeOverLifetime.Size.Curve!.Keys);
        Assert.Equal(template.GetComponent<LineRenderer>()!.WidthCurve.Keys, again.GetComponent<LineRenderer>()!.WidthCurve.Keys);
        // Equal text also covers the settings that aren't compared one by one above.
        Assert.Equal(DocumentWriter.WriteTemplate(again), text);
    }
}
