using Marlow.Engine.Assets;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Serialization;

/// <summary>
/// A template of an object tree, loaded from a template document (".prefab"). Its objects live outside every
/// scene and receive no notifications; <see cref="Instantiate"/> makes live copies.
/// </summary>
public sealed class SceneObjectTemplate : Asset
{
    public SceneObjectTemplate(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.IsDormant)
        {
            throw new ArgumentException($"{root.Name} is an object of a scene; a template holds a tree read from a document", nameof(root));
        }

        Root = root;
        Name = root.Name;
    }

    /// <summary>The template's root object; read its components, do not change them.</summary>
    public SceneObject Root { get; }

    /// <summary>A live copy named after the template followed by "(Clone)"; see <see cref="SceneObject.Instantiate(SceneObject, Transform, bool)"/>.</summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        SceneObject.Instantiate(Root, parent, worldPositionStays);

    /// <summary>Reads a template document.</summary>
    public static SceneObjectTemplate Read(byte[] bytes, string file, IAssetResolver? resolver = null) =>
        new(DocumentReader.ReadTemplate(bytes, file, resolver));
}

/// <summary>A scene document as an asset: parsed, its objects created only when the scene opens.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(ParsedScene document) => Document = document;

    public ParsedScene Document { get; }
}

/// <summary>Decodes ".prefab" files into templates.</summary>
public sealed class SceneObjectTemplateDecoder : IAssetDecoder
{
    public Type AssetType => typeof(SceneObjectTemplate);

    public IReadOnlyList<string> Extensions { get; } = [DocumentFormat.TemplateExtension];

    public Asset Decode(AssetData data) =>
        new SceneObjectTemplate(DocumentReader.ReadTemplate(data.Bytes, data.Path, data.Resolver)) { Name = data.Name };
}

/// <summary>Decodes ".scene" files into parsed scenes.</summary>
public sealed class SceneAssetDecoder : IAssetDecoder
{
    public Type AssetType => typeof(SceneAsset);

    public IReadOnlyList<string> Extensions { get; } = [DocumentFormat.SceneExtension];

    public Asset Decode(AssetData data) =>
        new SceneAsset(DocumentReader.ParseScene(data.Bytes, data.Path, data.Resolver)) { Name = data.Name };
}

/// <summary>Registers the template and scene decoders with <see cref="AssetDecoders"/>; repeated calls do nothing.</summary>
public static class DocumentDecoders
{
    public static void Register()
    {
        AssetDecoders.Register(new SceneObjectTemplateDecoder());
        AssetDecoders.Register(new SceneAssetDecoder());
    }
}
