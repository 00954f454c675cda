using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Physics2D;
using Marlow.Engine.UI;

namespace Marlow.Shell.TileScene;

/// <summary>A marker area of a map with its spawn data; only the scripts read the values.</summary>
public class SceneParamBase : Behaviour
{
    public SceneParamType type = SceneParamType.拼接地图块;

    public float width;

    public float height;

    public int trapId;

    public int[] monsterIds = [];

    public SceneBornType bornType = SceneBornType.CD;

    public int cdTime;

    public int killCount;

    public int count;

    /// <summary>
    /// Sizes the object's rectangle and its 2D box collider, the collider moved so that it covers the
    /// rectangle from its bottom-left corner. <see cref="width"/> and <see cref="height"/> stay as they are.
    /// </summary>
    public void ChangeRect(float width, float height)
    {
        if (Transform is RectTransform rect)
        {
            rect.SizeDelta = new Vector2(width, height);
        }

        var collider = SceneObject.GetComponent<BoxCollider2D>() ?? SceneObject.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(width, height);
        collider.Offset = new Vector2(width / 2f, height / 2f);
    }
}
