namespace Marlow.Shell.TileScene;

/// <summary>What a piece of a map is; the names are the map editor's own words.</summary>
public enum SceneParamType
{
    /// <summary>A mask drawn over the map.</summary>
    遮罩 = 1,

    /// <summary>A boundary piece with a box collider.</summary>
    边界 = 2,

    /// <summary>A piece of the map's picture.</summary>
    拼接地图块 = 3,
}

/// <summary>How a marker area spawns its monsters: on a cool-down, or after kills.</summary>
public enum SceneBornType
{
    CD = 1,
    Kill = 2,
}
