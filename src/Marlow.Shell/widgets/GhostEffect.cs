using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;
using Marlow.Shell.Resources;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// An after-image trail for a moving unit: while <see cref="openGhoseEffect"/> is on, every
/// <see cref="spawnTimeval"/> seconds a sprite object "ghost" is left at the unit's place (plus
/// <see cref="offset"/>), its sprite the atlas sprite <see cref="atlasName"/> followed by 1 to 5 in turn, from
/// the atlases of <see cref="bundleName"/>. With <see cref="openFade"/> each ghost fades out over
/// <see cref="durationTime"/> seconds and is then destroyed; without, it is destroyed after that time as it is.
/// Ghosts destroyed by other means leave the list too, and the ghosts still listed go with the component.
/// </summary>
public sealed class GhostEffect : Behaviour
{
    /// <summary>Whether ghosts are left behind.</summary>
    public bool openGhoseEffect;

    /// <summary>Whether ghosts fade out (otherwise they vanish at once after <see cref="durationTime"/>).</summary>
    public bool openFade;

    /// <summary>Seconds a ghost stays.</summary>
    public float durationTime = 0.5f;

    /// <summary>Seconds between two ghosts.</summary>
    public float spawnTimeval = 0.1f;

    /// <summary>Seconds since the last ghost.</summary>
    public float spawnTimer;

    /// <summary>Colour of a new ghost; its alpha is where fading starts.</summary>
    public Color ghostColor = new(1f, 1f, 1f, 0.5f);

    public int ghostSortingOrder;

    /// <summary>Where a ghost appears relative to the unit, in world units.</summary>
    public Vector3 offset;

    /// <summary>The ghost sprites' name without their number, as the asset loader's atlas look-up takes it.</summary>
    public string atlasName = "Ignore/Style1/ghost/ghost_";

    /// <summary>The bundle whose atlases hold the ghost sprites.</summary>
    public string bundleName = "fight_atlas.asset3d";

    /// <summary>The live ghosts, oldest first.</summary>
    [NotSerialized]
    public List<SpriteRenderer> ghostList = [];

    /// <summary>The number of the next ghost's sprite, 1 to 5.</summary>
    public int index = 1;

    protected override void Update()
    {
        if (openGhoseEffect)
        {
            Spawn();
        }

        if (openFade)
        {
            Fade();
        }
        else
        {
            ghostList.RemoveAll(static ghost => ghost.IsDestroyed);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var ghost in ghostList)
        {
            if (!ghost.IsDestroyed)
            {
                EngineObject.Destroy(ghost.SceneObject);
            }
        }

        ghostList.Clear();
    }

    private void Spawn()
    {
        if (spawnTimer < spawnTimeval)
        {
            spawnTimer += EngineTime.DeltaTime;
            return;
        }

        spawnTimer = 0f;
        var ghost = new SceneObject("ghost");
        ghost.Transform.Position = Transform.Position + offset;
        ghost.Transform.LocalScale = Transform.LocalScale;
        ghost.Transform.Right = Transform.Right;
        var renderer = ghost.AddComponent<SpriteRenderer>();
        renderer.Sprite = ResouseManager.LoadSpriteForAtlas(atlasName + index, bundleName);
        renderer.SortingOrder = ghostSortingOrder;
        renderer.Color = ghostColor;
        ghostList.Add(renderer);
        index = index == 5 ? 1 : index + 1;
        if (!openFade)
        {
            EngineObject.Destroy(ghost, durationTime);
        }
    }

    private void Fade()
    {
        var step = ghostColor.A / durationTime * EngineTime.DeltaTime;
        for (var i = 0; i < ghostList.Count; i++)
        {
            var ghost = ghostList[i];
            if (ghost.IsDestroyed)
            {
                ghostList.RemoveAt(i--);
                continue;
            }

            if (ghost.Color.A <= 0f)
            {
                ghostList.RemoveAt(i--);
                EngineObject.Destroy(ghost.SceneObject);
                continue;
            }

            var color = ghost.Color;
            color.A -= step;
            ghost.Color = color;
        }
    }
}
