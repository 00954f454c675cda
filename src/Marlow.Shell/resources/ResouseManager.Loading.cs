using Marlow.Engine.Assets;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Bundles;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Resources;

public static partial class ResouseManager
{
    /// <summary>
    /// An asset of any kind. An empty bundle key means the built-in resources only. Otherwise, outside bundle
    /// mode the built-in resources are tried first; then the scene collection, then the shared one.
    /// <paramref name="res"/> tells whether the asset came from the built-in resources.
    /// </summary>
    public static Asset? LoadAsset(string path, string? bundle, out bool res)
    {
        ArgumentNullException.ThrowIfNull(path);
        res = true;
        if (string.IsNullOrEmpty(bundle))
        {
            return LoadFromRes(path);
        }

        if (!AppConfig.ResBundleMode && LoadFromRes(path) is { } builtIn)
        {
            return builtIn;
        }

        res = false;
        return _scene.LoadPrefab(path, bundle) ?? _share.LoadPrefab(path, bundle);
    }

    public static Asset? LoadPrefab(string path, string bundle = "") => LoadAsset(path, bundle, out _);

    public static Asset? LoadObject(string path, string bundle = "") => LoadAsset(path, bundle, out _);

    /// <summary>
    /// A text asset by the same rule as <see cref="LoadAsset"/>; in bundles its path must carry the extension
    /// and match exactly (<see cref="ResObject.LoadTA"/>).
    /// </summary>
    public static TextAsset? LoadTextAsset(string path, string? bundle, out bool res)
    {
        ArgumentNullException.ThrowIfNull(path);
        res = true;
        if (string.IsNullOrEmpty(bundle))
        {
            return LoadFromRes(path, typeof(TextAsset)) as TextAsset;
        }

        if (!AppConfig.ResBundleMode && LoadFromRes(path, typeof(TextAsset)) is TextAsset builtIn)
        {
            return builtIn;
        }

        res = false;
        return _scene.LoadTextAsset(path, bundle) ?? _share.LoadTextAsset(path, bundle);
    }

    /// <summary>From the built-in resources only; a path with an extension is looked up without it.</summary>
    public static Asset? LoadFromRes(string path) => LoadFromRes(path, typeof(Asset));

    /// <summary>A new instance of the template at <paramref name="path"/>, through the template cache.</summary>
    public static SceneObject? LoadGameObject(string path, string bundle = "") => _prefab.LoadGameObject(path, bundle);

    public static Texture2D? LoadTexture2D(string name, string bundle) => LoadObject(name, bundle) as Texture2D;

    /// <summary>A sprite: the asset itself, or a sprite over the whole of a texture asset (pivot at the centre, 100 pixels per unit).</summary>
    public static Sprite? LoadSpriteForBundle(string name, string bundle) =>
        LoadObject(name, bundle) switch
        {
            Sprite sprite => sprite,
            Texture2D texture => Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, 1, SpriteMeshType.FullRect),
            _ => null,
        };

    /// <summary>
    /// A sprite out of the sprite atlases the update manifests list for the bundle, asked in list order for the
    /// file-name part of <paramref name="spName"/>. Outside bundle mode: <see cref="LoadSpriteForBundle"/>.
    /// </summary>
    public static Sprite? LoadSpriteForAtlas(string spName, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(spName);
        if (!AppConfig.ResBundleMode)
        {
            return LoadSpriteForBundle(spName, bundleName);
        }

        if (bundleName == null || LoadConfigFiles.GetBundleSpriteAtlas(bundleName) is not { } atlasNames)
        {
            return null;
        }

        var spriteName = spName[(spName.LastIndexOfAny(['/', '\\']) + 1)..];
        foreach (var atlasName in atlasNames)
        {
            if (LoadSpriteAtlas(atlasName, bundleName)?.GetSprite(spriteName) is { } sprite)
            {
                return sprite;
            }
        }

        return null;
    }

    /// <summary>A sprite atlas by name from the registered bundle (scene collection first, then shared).</summary>
    public static SpriteAtlas? LoadSpriteAtlas(string atlasName, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(atlasName);
        if (LoadBundle(bundleName) is not { IsLoaded: true } bundle)
        {
            return null;
        }

        try
        {
            return bundle.LoadAsset<SpriteAtlas>(atlasName);
        }
        catch (Exception e) when (e is ResourceBundleException or AssetFormatException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>The registered bundle itself under the key (any case): scene collection first, then shared.</summary>
    public static ResourceBundle? LoadBundle(string bundle) => _scene.GetBUndle(bundle) ?? _share.GetBUndle(bundle);

    public static AudioClip? LoadAudioClipFromRes(string path, string bundle) => LoadPrefab(path, bundle) as AudioClip;

    public static Asset? LoadUIAtlasObj(string name, string bundle) => LoadObject(name, bundle);

    public static AudioClip? ConvertAudioClip(object? o) => o as AudioClip;

    public static Texture2D? ConvertTexture(object? o) => o as Texture2D;

    public static SceneObjectTemplate? ConvertGameObject(object? o) => o as SceneObjectTemplate;

    /// <summary>Animations are carried by scene object templates, so this is <see cref="ConvertGameObject"/> again.</summary>
    public static SceneObjectTemplate? ConvertAnimClip(object? o) => o as SceneObjectTemplate;

    private static Asset? LoadFromRes(string path, Type type)
    {
        var parts = path.Split('.');
        var resourcePath = parts.Length >= 2 ? parts[0] : path;
        try
        {
            return BuiltInResources.Load(resourcePath, type);
        }
        catch (AssetFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
