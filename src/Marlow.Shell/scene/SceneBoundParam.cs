using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Physics2D;

namespace Marlow.Shell.TileScene;

/// <summary>A boundary piece of a map: a 2D box collider of a size, placed and rotated, with a direction code for the scripts.</summary>
public class SceneBoundParam : Behaviour
{
    public SceneParamType type = SceneParamType.边界;

    public Vector3 pos;

    public float width = 1f;

    public float height = 1f;

    /// <summary>The rotation (Euler angles in degrees, each in [0, 360)) the object had when its size was last set.</summary>
    public Vector3 angle;

    public int boundDir = 1;

    /// <summary>The object's 2D box collider, found (or added) on first use.</summary>
    public BoxCollider2D? collider2D;

    /// <summary>Sizes, places and rotates the piece from a record (the scene id is not used).</summary>
    public void SetData(Tile tile, string sceneId)
    {
        ArgumentNullException.ThrowIfNull(tile);
        SetSize(tile.size.X, tile.size.Y);
        pos = tile.pos;
        Transform.Position = pos;
        Transform.EulerAngles = tile.rot;
        boundDir = tile.boundDir;
    }

    public void SetSize(float width, float height)
    {
        var collider = GetCollider();
        pos = Transform.Position;
        this.width = width;
        this.height = height;
        collider.Size = new Vector2(width, height);
        angle = Transform.EulerAngles;
    }

    public void SetType(SceneParamType type)
    {
        GetCollider();
        this.type = type;
    }

    public BoxCollider2D GetCollider() =>
        collider2D is { IsDestroyed: false } known ? known
        : collider2D = SceneObject.GetComponent<BoxCollider2D>() ?? SceneObject.AddComponent<BoxCollider2D>();

    /// <summary>The piece as a record: size, position, the object's rotation now, direction code.</summary>
    public Tile GetBoundData() => new()
    {
        size = new Vector2(width, height),
        pos = pos,
        rot = Transform.EulerAngles,
        boundDir = boundDir,
    };
}
