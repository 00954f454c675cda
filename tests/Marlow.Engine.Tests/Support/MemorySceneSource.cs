using System.Text;
using Marlow.Engine.Assets;

namespace Marlow.Engine.Tests.Fixtures;

/// <summary>Scene documents held in memory, registered with <see cref="SceneSources"/> while alive.</summary>
public sealed class MemorySceneSource : ISceneSource, IAssetResolver, IDisposable
{
    private readonly Dictionary<string, string> _scenes = [];

    public MemorySceneSource() => SceneSources.Register(this);

    public Dictionary<string, Asset> Assets { get; } = [];

    public MemorySceneSource Add(string name, string document)
    {
        _scenes[name] = document;
        return this;
    }

    /// <summary>A scene of plain root objects, each with a probe labelled like the object.</summary>
    public MemorySceneSource AddProbes(string name, params string[] objects)
    {
        var entries = objects.Select(o =>
            $$"""{ "name": "{{o}}", "components": [ { "type": "Probe", "fields": { "Label": "{{o}}" } } ] }""");
        return Add(name, $$"""{ "format": "marlow.scene", "version": 1, "name": "{{name}}", "objects": [ {{string.Join(", ", entries)}} ] }""");
    }

    public bool TryGetScene(string sceneName, out AssetData? data)
    {
        data = _scenes.TryGetValue(sceneName, out var text)
            ? new AssetData(sceneName, $"scenes/{sceneName}.scene", Encoding.UTF8.GetBytes(text), this)
            : null;
        return data != null;
    }

    public Asset? Resolve(string path, Type assetType) =>
        Assets.TryGetValue(path, out var asset) && assetType.IsInstanceOfType(asset) ? asset : null;

    public void Dispose() => SceneSources.Unregister(this);
}
