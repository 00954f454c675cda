using Marlow.Engine.Assets;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Mathematics;

namespace Marlow.Shell.Tests.TileScene;

/// <summary>A built-in resource folder holding map image folders ("map/&lt;scene id&gt;/&lt;name&gt;.png") of solid colours.</summary>
internal sealed class MapImages : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-maps-").FullName;

    public MapImages() => BuiltInResources.AddRoot(_root);

    /// <summary>Writes a <paramref name="width"/> × <paramref name="height"/> picture of one colour as map/<paramref name="sceneId"/>/<paramref name="name"/>.</summary>
    public MapImages Add(string sceneId, string name, int width, int height, Color32 color)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels32(Enumerable.Repeat(color, width * height).ToArray());
        texture.Apply();
        var path = Path.Combine(_root, "map", sceneId, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, texture.EncodeToPNG());
        BuiltInResources.Refresh();
        return this;
    }

    public void Dispose()
    {
        BuiltInResources.RemoveRoot(_root);
        Directory.Delete(_root, recursive: true);
    }
}
