using BenchmarkDotNet.Attributes;
using Marlow.Engine.Animation.Animators;
using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Timing;

namespace Marlow.Benchmarks.Engine;

/// <summary>
/// One frame of 100 animated objects, each with an animator playing a clip of three curves (x and y of its
/// position, the alpha of its sprite renderer), against a plain loop that evaluates the same curves and sets
/// the same values (each object its own curves). "fade" keeps every animator inside a long transition between two such states, so each
/// frame mixes two clips (the loop then evaluates both and interpolates). The memory column shows that
/// a playing animator allocates nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int Count = 100;

    private HeadlessHost? _host;
    private Transform[] _transforms = [];
    private SpriteRenderer[] _renderers = [];
    private AnimationClip _walk = null!;
    private AnimationClip _run = null!;
    private float _time;

    [Params("state", "fade")]
    public string Kind { get; set; } = "state";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _walk = Clip("walk", 4f);
        _run = Clip("run", 8f);
        var controller = new AnimatorController("mover");
        var layer = controller.AddLayer("Base");
        layer.AddState("walk", _walk);
        layer.AddState("run", _run);
        _transforms = new Transform[Count];
        _renderers = new SpriteRenderer[Count];
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject("mover " + i);
            _transforms[i] = obj.Transform;
            _renderers[i] = obj.AddComponent<SpriteRenderer>();
            var animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
            if (Kind == "fade")
            {
                animator.CrossFadeInFixedTime("run", 1e7f);
            }
        }

        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EngineLoop.Reset();
    }

    [Benchmark(Baseline = true, Description = "plain loop, same curves and values")]
    public void PlainLoop()
    {
        _time += Time.DeltaTime;
        for (var i = 0; i < Count; i++)
        {
            // Each object evaluates its own curves, as each animator does (they could stand at different times).
            var t = _walk.WrapTime(_time);
            var x = _walk.Bindings[0].Curve.Evaluate(t);
            var y = _walk.Bindings[1].Curve.Evaluate(t);
            var a = _walk.Bindings[2].Curve.Evaluate(t);
            if (Kind == "fade")
            {
                var u = _run.WrapTime(_time);
                x = (x + _run.Bindings[0].Curve.Evaluate(u)) * 0.5f;
                y = (y + _run.Bindings[1].Curve.Evaluate(u)) * 0.5f;
                a = (a + _run.Bindings[2].Curve.Evaluate(u)) * 0.5f;
            }

            var p = _transforms[i].LocalPosition;
            _transforms[i].LocalPosition = new Vector3(x, y, p.Z);
            var c = _renderers[i].Color;
            _renderers[i].Color = new Color(c.R, c.G, c.B, a);
        }
    }

    [Benchmark(Description = "100 animators, one frame")]
    public void AnimatorFrame() => Animator.StepAll();

    /// <summary>A looping second: x from 0 to <paramref name="reach"/> and back, y a bump, the alpha fading.</summary>
    private static AnimationClip Clip(string name, float reach)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
        clip.SetCurve("", "localPosition.x", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, reach), new Keyframe(1f, 0f)));
        clip.SetCurve("", "localPosition.y", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f), new Keyframe(0.5f, 0f), new Keyframe(1f, 0f)));
        clip.SetCurve("", "color.a", AnimationCurve.Linear(0f, 1f, 1f, 0.2f));
        return clip;
    }
}
