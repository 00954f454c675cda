using System.Text;
using BenchmarkDotNet.Attributes;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;
using Marlow.Shell.Resources;

namespace Marlow.Benchmarks.Resources;

/// <summary>
/// Taking an instance of a template from the object pool and giving it back, against instantiating the same
/// template and destroying the copy. The template is a small unit: a sprite with two child sprites and a child
/// holding a marker object. Each invocation does it 256 times and then runs one frame, as a game would between
/// bursts: the frame lets the engine finish what the copies left (their first-frame notifications), which
/// would otherwise pile up.
/// </summary>
[MemoryDiagnoser]
public class ObjectPoolBenchmarks
{
    private HeadlessHost? _host;
    private SceneObjectTemplate? _template;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new SceneObject("Bullet");
        root.AddComponent<SpriteRenderer>();
        for (var i = 0; i < 2; i++)
        {
            var child = new SceneObject("Part" + i);
            child.AddComponent<SpriteRenderer>();
            child.Transform.SetParent(root.Transform);
        }

        new SceneObject("Marker").Transform.SetParent(root.Transform);
        _template = SceneObjectTemplate.Read(Encoding.UTF8.GetBytes(DocumentWriter.WriteTemplate(root)), "Bullet.prefab");
        EngineObject.DestroyImmediate(root);

        // The first hand-out makes the root, the group and the first instance.
        ObjectPool.PushObject(ObjectPool.GetObject(_template));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ObjectPool.Clear();
        _host?.Dispose();
    }

    private const int Burst = 256;

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst, Description = "Instantiate + DestroyImmediate")]
    public void InstantiateDestroy()
    {
        for (var i = 0; i < Burst; i++)
        {
            EngineObject.DestroyImmediate(_template!.Instantiate());
        }

        _host!.RunFrames(1);
    }

    [Benchmark(OperationsPerInvoke = Burst, Description = "ObjectPool.GetObject + PushObject")]
    public void GetPush()
    {
        for (var i = 0; i < Burst; i++)
        {
            ObjectPool.PushObject(ObjectPool.GetObject(_template!));
        }

        _host!.RunFrames(1);
    }
}
