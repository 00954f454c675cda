using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Shell.Resources;

namespace Marlow.Shell.TileScene;

/// <summary>
/// An image tile of a map: shows a picture of the map's image folder ("map/" + scene id, built-in
/// resources) at a position and scale, and turns back into a <see cref="Tile"/> record.
/// </summary>
public class SceneTileParam : Behaviour
{
    /// <summary>The folder of the maps' image folders in the built-in resources.</summary>
    public const string SCENE_AB_PATH = "map/";

    /// <summary>The line logged when a tile's image is missing.</summary>
    internal const string MissingImageLine = "------------------";

    public SceneParamType type = SceneParamType.拼接地图块;

    public float width;

    public float height;

    public Vector3 pos;

    public string imgName = "";

    public Vector3 scale;

    /// <summary>The object's sprite renderer, found (or added) on first use.</summary>
    public SpriteRenderer? imageRenderer;

    /// <summary>
    /// Places the tile and shows its image, a sprite over the whole texture with its pivot in the middle at
    /// 100 pixels per unit. A missing image is logged and fails with an error for the caller.
    /// </summary>
    public void SetData(Tile tile, string sceneId)
    {
        ArgumentNullException.ThrowIfNull(tile);
        var renderer = Renderer();
        pos = tile.pos;
        Transform.Position = pos;
        var path = SCENE_AB_PATH + sceneId + "/" + tile.imageName;
        if (ResouseManager.LoadTexture2D(path, "") is not { } texture)
        {
            Log.Error(MissingImageLine);
            throw new FileNotFoundException($"SceneTileParam: no image \"{path}\" in the built-in resources", path);
        }

        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
        sprite.Name = tile.imageName ?? "";
        renderer.Sprite = sprite;
        imgName = sprite.Name;
        Transform.LocalScale = IsUnset(tile.scale) ? Vector3.One : tile.scale;
        scale = Transform.LocalScale;
    }

    /// <summary>
    /// Takes the values the map editor changed: size and type as given, position, image and scale from the
    /// object (<paramref name="scale"/> is not used); the sorting order follows the type.
    /// </summary>
    public void ChangeFromInspector(SceneParamType type, float width, float height, Vector3 scale)
    {
        var renderer = Renderer();
        this.width = width;
        this.height = height;
        pos = Transform.Position;
        imgName = renderer.Sprite?.Name ?? "";
        this.scale = Transform.LocalScale;
        this.type = type;
        if (SortingOrderOf(type) is { } order)
        {
            renderer.SortingOrder = order;
        }
    }

    public Tile GetTileData() => new()
    {
        imageName = imgName,
        pos = pos,
        type = (int)type,
        size = new Vector2(width, height),
        scale = scale,
    };

    /// <summary>Masks over everything else, boundaries under them, map pieces at the bottom; other values: no change.</summary>
    internal static int? SortingOrderOf(SceneParamType type) => type switch
    {
        SceneParamType.遮罩 => 1,
        SceneParamType.边界 => -1,
        SceneParamType.拼接地图块 => -2,
        _ => null,
    };

    private static bool IsUnset(Vector3 v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    private SpriteRenderer Renderer() =>
        imageRenderer is { IsDestroyed: false } known ? known
        : imageRenderer = SceneObject.GetComponent<SpriteRenderer>() ?? SceneObject.AddComponent<SpriteRenderer>();
}
