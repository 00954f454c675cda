namespace Marlow.Engine.Assets.Decoders;

/// <summary>
/// Registers the engine's own asset kinds with <see cref="AssetDecoders"/>. The texture decoder goes before
/// the sprite decoder, so an image requested as any asset loads as a texture.
/// </summary>
public static class BuiltInAssetDecoders
{
    private static int _registered;

    /// <summary>Registers once; later calls do nothing. Containers call it before their first load.</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) != 0)
        {
            return;
        }

        AssetDecoders.Register(new TextAssetDecoder());
        AssetDecoders.Register(new Texture2DDecoder());
        AssetDecoders.Register(new SpriteDecoder());
        AssetDecoders.Register(new SpriteAtlasDecoder());
        AssetDecoders.Register(new AudioClipDecoder());
        AssetDecoders.Register(new UI.FontDecoder());
        AssetDecoders.Register(new Rendering.MaterialDecoder());
        AssetDecoders.Register(new Rendering.MeshDecoder());
        AssetDecoders.Register(new SkeletonDataDecoder());
        AssetDecoders.Register(new Animation.Legacy.AnimationClipDecoder());
        AssetDecoders.Register(new Animation.Animators.AnimatorControllerDecoder());
    }
}
